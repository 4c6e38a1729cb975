/*
 * Compresses bytes into a zlib stream whose output depends only on the input. Compress finds
 * repeats through hash chains and collects literals and matches in two parallel arrays. Whenever
 * these fill up, and once more at the end, WriteBlock counts the symbols, builds Huffman codes for
 * them and writes the tables followed by the data. All output goes through one BitWriter, which
 * carries unfinished bytes from block to block, so the order of writes is the format itself. The
 * checksum of the uncompressed data closes the stream.
 */
namespace Engine.Graphics;

/// <summary>
/// A zlib (deflate) writer of our own: greedy-with-one-step-lazy LZ77 and a dynamic Huffman block per
/// 64 K symbols. The runtime's compressor may change its output between versions and platforms, and
/// the bytes of generated files are pinned by hash; this one gives the same bytes everywhere.
/// </summary>
public static class ZlibEncoder
{
    /// <summary>
    /// The window and hash sizes must stay powers of two, because positions and hashes are reduced
    /// with masks.
    /// </summary>
    const int WindowSize = 1 << 15, HashBits = 15, MinMatch = 3, MaxMatch = 258;
    /// <summary>
    /// MaxChain and NiceLength trade speed for size. Changing either, or BlockSymbols, can change
    /// the output bytes, though the stream still decodes.
    /// </summary>
    const int MaxChain = 48, NiceLength = 128, BlockSymbols = 1 << 16;

    /// <summary>
    /// Entry i is the shortest length of symbol 257 + i, and LengthExtra holds how many bits give
    /// the offset from it. Length 20 is entry 12 (base 19), offset 1 in 2 bits.
    /// </summary>
    static readonly int[] LengthBase = { 3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258 };
    static readonly int[] LengthExtra = { 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0 };
    /// <summary>
    /// Works like the length tables: distance 100 is code 13 (base 97), offset 3 in 5 bits.
    /// </summary>
    static readonly int[] DistBase = { 1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577 };
    static readonly int[] DistExtra = { 0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13 };
    /// <summary>
    /// Order in which the format stores the lengths of the code-length code; unused entries at the
    /// end can be left out.
    /// </summary>
    static readonly int[] CodeLengthOrder = { 16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15 };
    /// <summary>
    /// Must stay below LengthBase, as static initialisers run in textual order and this one reads
    /// it.
    /// </summary>
    static readonly byte[] LengthCode = BuildLengthCodes();

    static byte[] BuildLengthCodes()
    {
        var table = new byte[MaxMatch + 1];
        for (int code = 0; code < LengthBase.Length; code++)
        {
            // Each range stops before the next base, so 258 gets its own last code instead of
            // sharing the one from 227.
            int end = code + 1 < LengthBase.Length ? LengthBase[code + 1] : MaxMatch + 1;
            for (int len = LengthBase[code]; len < end; len++) table[len] = (byte)code;
        }
        return table;
    }

    static int DistCode(int dist)
    {
        // Takes the last base not above dist, which must be at least 1: distance 6 gives code 4,
        // as 5 <= 6 < 7.
        int code = 0;
        while (code + 1 < DistBase.Length && DistBase[code + 1] <= dist) code++;
        return code;
    }

    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        var w = new BitWriter(data.Length / 4 + 64);
        // The first byte declares deflate with a 32 K window, matching WindowSize. The pair read
        // as one number, 30938, must divide by 31, so neither byte can change alone.
        w.Bits(0x78, 8);
        w.Bits(0xDA, 8);

        // A symbol is a literal byte (dist 0) or a match (len, dist).
        var lens = new int[BlockSymbols];
        var dists = new int[BlockSymbols];
        int count = 0;
        // head holds the newest position for each hash, or -1; prev links a position, modulo the
        // window, to the one before it with the same hash.
        var head = new int[1 << HashBits];
        Array.Fill(head, -1);
        var prev = new int[WindowSize];

        // Reads three bytes, so callers check the remaining length first. The span is passed in
        // because a local function cannot capture it.
        int Hash(ReadOnlySpan<byte> d, int i) => ((d[i] << 10) ^ (d[i + 1] << 5) ^ d[i + 2]) & ((1 << HashBits) - 1);
        void Insert(ReadOnlySpan<byte> d, int i)
        {
            if (i + MinMatch > d.Length) return;
            int h = Hash(d, i);
            // Save the old head before replacing it, or the chain is lost.
            prev[i & (WindowSize - 1)] = head[h];
            head[h] = i;
        }
        (int Len, int Dist) Longest(ReadOnlySpan<byte> d, int i)
        {
            if (i + MinMatch > d.Length) return (0, 0);
            // Capped by the bytes left, so no comparison runs past the end.
            int best = 0, bestDist = 0, max = Math.Min(MaxMatch, d.Length - i);
            int cand = head[Hash(d, i)];
            for (int chain = 0; cand >= 0 && i - cand <= WindowSize && chain < MaxChain; chain++)
            {
                // A candidate can only beat the best if it also agrees at offset best. The index
                // stays in range because the search stops once best reaches max.
                if (d[cand + best] == d[i + best])
                {
                    // The match may run on past i into the bytes being coded: a run of one byte is
                    // a match at distance 1.
                    int n = 0;
                    while (n < max && d[cand + n] == d[i + n]) n++;
                    // Strictly longer, so among equal lengths the nearest candidate wins.
                    if (n > best)
                    {
                        best = n;
                        bestDist = i - cand;
                        if (n >= NiceLength || n == max) break;
                    }
                }
                int next = prev[cand & (WindowSize - 1)];
                if (next >= cand) break; // the slot was reused by a newer position
                cand = next;
            }
            // Different bytes can share a hash, so even a full chain may yield nothing usable.
            return best >= MinMatch ? (best, bestDist) : (0, 0);
        }

        int pos = 0;
        while (pos < data.Length)
        {
            var (len, dist) = Longest(data, pos);
            // A match shorter than NiceLength is held back for one look at the next position.
            // After "abc bcde ", the text "abcde" matches 3 bytes at 'a' but 4 at 'b', so 'a' goes
            // out as a literal and the longer match follows.
            if (len > 0 && len < NiceLength && pos + 1 < data.Length)
            {
                // Inserted before the second search so that it can find a match at distance 1.
                Insert(data, pos);
                var (nextLen, nextDist) = Longest(data, pos + 1);
                if (nextLen > len)
                {
                    lens[count] = data[pos];
                    dists[count++] = 0;
                    pos++;
                    // Flush here too, since the match taken next needs a free slot.
                    if (count == BlockSymbols) { WriteBlock(w, lens, dists, count, false); count = 0; }
                    (len, dist) = (nextLen, nextDist);
                }
                else
                {
                    lens[count] = len;
                    dists[count++] = dist;
                    // Starts at 1 because pos was already inserted above; a second insert would
                    // link the position to itself and cut its chain.
                    for (int k = 1; k < len; k++) Insert(data, pos + k);
                    pos += len;
                    if (count == BlockSymbols) { WriteBlock(w, lens, dists, count, false); count = 0; }
                    continue;
                }
            }
            if (len > 0)
            {
                lens[count] = len;
                dists[count++] = dist;
                // Starts at 0: on both ways here, pos itself has not been inserted yet.
                for (int k = 0; k < len; k++) Insert(data, pos + k);
                pos += len;
            }
            else
            {
                lens[count] = data[pos];
                dists[count++] = 0;
                Insert(data, pos);
                pos++;
            }
            if (count == BlockSymbols) { WriteBlock(w, lens, dists, count, false); count = 0; }
        }
        // Written even when count is 0, because the stream needs a block marked final; empty input
        // yields just the end symbol.
        WriteBlock(w, lens, dists, count, true);
        w.AlignToByte();
        uint adler = Adler32(data);
        // The checksum goes highest byte first, unlike the other multi-bit fields.
        for (int s = 24; s >= 0; s -= 8) w.Bits((adler >> s) & 0xFF, 8);
        return w.ToArray();
    }

    static void WriteBlock(BitWriter w, int[] lens, int[] dists, int count, bool final)
    {
        // 0 to 255 are literals, 256 ends the block, and 257 to 285 are match lengths.
        var litFreq = new int[286];
        var distFreq = new int[30];
        for (int i = 0; i < count; i++)
        {
            if (dists[i] == 0) litFreq[lens[i]]++;
            else
            {
                litFreq[257 + LengthCode[lens[i]]]++;
                distFreq[DistCode(dists[i])]++;
            }
        }
        litFreq[256] = 1;
        // Two used symbols at least, so every code is complete and any inflater takes it.
        EnsureTwo(litFreq);
        EnsureTwo(distFreq);
        var litLen = CodeLengths(litFreq, 15);
        var distLen = CodeLengths(distFreq, 15);
        // Trailing unused symbols are dropped, down to the minimum counts the header fields can
        // express.
        int hlit = 286, hdist = 30;
        while (hlit > 257 && litLen[hlit - 1] == 0) hlit--;
        while (hdist > 1 && distLen[hdist - 1] == 0) hdist--;

        // Both length lists are coded as one sequence, so a run may cross from the first into the
        // second.
        var all = new byte[hlit + hdist];
        Array.Copy(litLen, all, hlit);
        Array.Copy(distLen, 0, all, hlit, hdist);
        var rle = new List<(int Sym, int Extra)>();
        for (int i = 0; i < all.Length;)
        {
            int run = 1;
            while (i + run < all.Length && all[i + run] == all[i]) run++;
            if (all[i] == 0 && run >= 3)
            {
                int n = Math.Min(run, 138);
                // Symbol 18 covers 11 to 138 zeros and 17 covers 3 to 10. A run of 140 gives (18,
                // 127), then two plain zeros.
                rle.Add(n >= 11 ? (18, n - 11) : (17, n - 3));
                i += n;
            }
            else if (all[i] != 0 && run >= 4)
            {
                // Symbol 16 repeats the previous length 3 to 6 times, so the length itself goes
                // first. Eight equal lengths become the length, (16, 3) and the length once more.
                rle.Add((all[i], 0));
                int n = Math.Min(run - 1, 6);
                rle.Add((16, n - 3));
                i += 1 + n;
            }
            else
            {
                rle.Add((all[i], 0));
                i++;
            }
        }
        var clFreq = new int[19];
        foreach (var (sym, _) in rle) clFreq[sym]++;
        EnsureTwo(clFreq);
        // Limited to 7 because these lengths are stored in 3 bits each.
        var clLen = CodeLengths(clFreq, 7);
        int hclen = 19;
        while (hclen > 4 && clLen[CodeLengthOrder[hclen - 1]] == 0) hclen--;

        var litCodes = Codes(litLen);
        var distCodes = Codes(distLen);
        var clCodes = Codes(clLen);
        w.Bits(final ? 1u : 0u, 1);
        // Block type 2: the Huffman tables are sent with the block.
        w.Bits(2, 2);
        w.Bits((uint)(hlit - 257), 5);
        w.Bits((uint)(hdist - 1), 5);
        w.Bits((uint)(hclen - 4), 4);
        for (int i = 0; i < hclen; i++) w.Bits(clLen[CodeLengthOrder[i]], 3);
        foreach (var (sym, extra) in rle)
        {
            w.Bits(clCodes[sym], clLen[sym]);
            if (sym == 16) w.Bits((uint)extra, 2);
            else if (sym == 17) w.Bits((uint)extra, 3);
            else if (sym == 18) w.Bits((uint)extra, 7);
        }
        for (int i = 0; i < count; i++)
        {
            if (dists[i] == 0)
            {
                w.Bits(litCodes[lens[i]], litLen[lens[i]]);
                continue;
            }
            int lc = LengthCode[lens[i]];
            w.Bits(litCodes[257 + lc], litLen[257 + lc]);
            w.Bits((uint)(lens[i] - LengthBase[lc]), LengthExtra[lc]);
            int dc = DistCode(dists[i]);
            w.Bits(distCodes[dc], distLen[dc]);
            w.Bits((uint)(dists[i] - DistBase[dc]), DistExtra[dc]);
        }
        w.Bits(litCodes[256], litLen[256]);
    }

    /// <summary>
    /// Gives the lowest unused symbols a count of 1, in place. A lone symbol would be the tree's
    /// root with length 0, which reads as unused.
    /// </summary>
    static void EnsureTwo(int[] freq)
    {
        int used = 0;
        foreach (int f in freq) if (f > 0) used++;
        for (int i = 0; used < 2 && i < freq.Length; i++)
            if (freq[i] == 0)
            {
                freq[i] = 1;
                used++;
            }
    }

    /// <summary>Huffman code lengths no longer than <paramref name="limit"/>; ties broken by symbol, so the result is defined.</summary>
    static byte[] CodeLengths(int[] freq, int limit)
    {
        var weights = (int[])freq.Clone();
        while (true)
        {
            var lengths = new byte[freq.Length];
            // The node number breaks ties; PriorityQueue promises no order among equal priorities.
            var queue = new PriorityQueue<int, (long Weight, int Order)>();
            // Leaves come first, numbered in symbol order, then the merged nodes; -1 marks the
            // root.
            var parent = new List<int>();
            for (int s = 0; s < weights.Length; s++)
                if (weights[s] > 0)
                {
                    queue.Enqueue(parent.Count, (weights[s], parent.Count));
                    parent.Add(-1);
                }
            while (queue.Count > 1)
            {
                queue.TryDequeue(out int a, out var pa);
                queue.TryDequeue(out int b, out var pb);
                int node = parent.Count;
                parent.Add(-1);
                parent[a] = node;
                parent[b] = node;
                queue.Enqueue(node, (pa.Weight + pb.Weight, node));
            }
            int max = 0, leaf = 0;
            for (int s = 0; s < weights.Length; s++)
            {
                if (weights[s] == 0) continue;
                int depth = 0;
                // leaf must skip the same zero weights as the enqueue loop, or depths land on the
                // wrong symbols.
                for (int n = leaf; parent[n] >= 0; n = parent[n]) depth++;
                lengths[s] = (byte)depth;
                max = Math.Max(max, depth);
                leaf++;
            }
            if (max <= limit) return lengths;
            // The tree is too deep, so flatten the weights and rebuild. Rounding up keeps used
            // symbols above 0, and repeated halving ends with equal weights and a balanced tree,
            // at most 9 deep for 286 symbols.
            for (int s = 0; s < weights.Length; s++)
                if (weights[s] > 0) weights[s] = (weights[s] + 1) / 2;
        }
    }

    /// <summary>Canonical codes for the lengths, bit-reversed for writing least significant bit first.</summary>
    static uint[] Codes(byte[] lengths)
    {
        var countPerLength = new int[16];
        foreach (byte l in lengths) if (l > 0) countPerLength[l]++;
        var next = new int[16];
        int code = 0;
        for (int bits = 1; bits < 16; bits++)
        {
            // Lengths 2, 1, 3, 3 give first codes 0, 2 and 6 for 1, 2 and 3 bits, so the symbols
            // get 10, 0, 110 and 111.
            code = (code + countPerLength[bits - 1]) << 1;
            next[bits] = code;
        }
        var codes = new uint[lengths.Length];
        for (int s = 0; s < lengths.Length; s++)
        {
            int l = lengths[s];
            if (l == 0) continue;
            int c = next[l]++;
            uint r = 0;
            // Huffman codes are sent highest bit first but Bits sends the lowest first, so 110 is
            // stored as 011.
            for (int i = 0; i < l; i++) r |= (uint)((c >> i) & 1) << (l - 1 - i);
            codes[s] = r;
        }
        return codes;
    }

    static uint Adler32(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        int i = 0;
        while (i < data.Length)
        {
            // 5552 bytes are few enough that b cannot overflow 32 bits before the reduction, even
            // if each byte is 255.
            int end = Math.Min(data.Length, i + 5552);
            for (; i < end; i++)
            {
                a += data[i];
                b += a;
            }
            a %= 65521;
            b %= 65521;
        }
        return (b << 16) | a;
    }

    /// <summary>
    /// Between calls acc holds fewer than 8 pending bits, the oldest lowest.
    /// </summary>
    sealed class BitWriter(int capacity)
    {
        byte[] buffer = new byte[Math.Max(capacity, 16)];
        int length;
        ulong acc;
        int bits;

        public void Bits(uint value, int count)
        {
            // value must fit in count bits; it is not masked, and higher bits would spill into the
            // next field.
            acc |= (ulong)value << bits;
            bits += count;
            while (bits >= 8)
            {
                if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                buffer[length++] = (byte)acc;
                acc >>= 8;
                bits -= 8;
            }
        }

        public void AlignToByte()
        {
            if (bits > 0) Bits(0, 8 - bits);
        }

        /// <summary>
        /// Copies whole bytes only, so call AlignToByte first if bits may be pending.
        /// </summary>
        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();
    }
}
