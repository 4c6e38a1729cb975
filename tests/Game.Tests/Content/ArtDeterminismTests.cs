/*
 * Guards the drawing code against results that vary by machine, in two ways. A scan reads compiled
 * method bodies: CallGraph.Reach walks outward from the art's entry points, Callees decodes each
 * body into the methods it refers to, and IsPlatformDependent judges every one of those. The same
 * scan is run over Offenders, which holds forbidden calls on purpose, so that an empty result
 * means something. Separately, each backdrop is drawn, encoded and hashed, and the hash is
 * compared with the catalogue's.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using Engine.Content;
using Engine.Graphics;
using Game.Art;

namespace Game.Tests.Content;

/// <summary>
/// The stage backdrops ship with their SHA-256 pinned in the catalogue, so their bytes must not depend
/// on the machine: no call from the art into the platform's math library (sines, exponentials), into
/// multiply-adds the processor may fuse, or into the runtime's compressor.
/// </summary>
public sealed class ArtDeterminismTests
{
    [Fact]
    public void The_art_reaches_no_platform_dependent_math_or_compressor()
    {
        // DeclaredOnly keeps out statics inherited from object. Png.Encode is added by hand
        // because the pinned bytes are those of the encoded file, not of the pixels.
        var roots = typeof(GameArt).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Append(typeof(Png).GetMethod(nameof(Png.Encode))!);
        var found = CallGraph.Reach(roots, IsPlatformDependent);
        Assert.True(found.Count == 0, "the art calls platform-dependent code:\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_scan_sees_a_sine_and_the_runtime_compressor_when_they_are_there()
    {
        var found = CallGraph.Reach(new[] { typeof(Offenders).GetMethod(nameof(Offenders.Draw))! }, IsPlatformDependent);
        Assert.Contains(found, f => f.Contains("MathF.Sin"));
        // Vector2.Lerp isn't forbidden itself, so its name can only turn up in the path to
        // something forbidden beneath it. This shows that the walk enters the runtime's numeric
        // types.
        Assert.Contains(found, f => f.Contains("Vector2.Lerp") || f.Contains("MultiplyAdd"));
        Assert.Contains(found, f => f.Contains("ZLibStream"));
    }

    public static TheoryData<int> Variants() => new(Enumerable.Range(0, GameArt.StageVariants));

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_freshly_drawn_backdrop_is_the_file_the_catalogue_pins(int variant)
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        var catalogue = ContentCatalogue.Load(Path.Combine(root, "catalogue.json"));
        var file = $"Delivered/stages/{GameArt.StageNames[variant]}/background.png";
        // First throws when no entry lists the path, so a backdrop missing from the catalogue
        // fails here.
        var pinned = catalogue.Entries.SelectMany(e => e.Files).First(f => f.Path == file);
        var png = Png.Encode(GameArt.StageBackground(variant));
        Assert.Equal(pinned.Sha256, Convert.ToHexStringLower(SHA256.HashData(png)));
    }

    /// <summary>
    /// Looked up only for methods of Math, MathF, float and double. Sqrt is absent and so allowed:
    /// IEEE 754 requires it to be correctly rounded.
    /// </summary>
    static readonly HashSet<string> LibmNames = new(StringComparer.Ordinal)
    {
        "Sin", "Cos", "Tan", "Asin", "Acos", "Atan", "Atan2", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh", "SinCos",
        "SinPi", "CosPi", "TanPi", "Exp", "Exp2", "Exp10", "Log", "Log2", "Log10", "Pow", "Cbrt", "Hypot", "RootN",
        "ReciprocalEstimate", "ReciprocalSqrtEstimate",
    };

    static bool IsPlatformDependent(MethodBase m)
    {
        var type = m.DeclaringType!;
        if (type.Namespace == "System.IO.Compression") return true;
        if (m.Name.Contains("MultiplyAdd", StringComparison.Ordinal) || m.Name.Contains("FusedMultiply", StringComparison.Ordinal)) return true;
        // The name list applies to these four types alone, so a method of our own called Log isn't
        // reported for its name; its body is walked instead.
        bool scalar = type == typeof(Math) || type == typeof(MathF) || type == typeof(float) || type == typeof(double);
        return scalar && LibmNames.Contains(m.Name);
    }

    static class Offenders
    {
        /// <summary>
        /// Only its compiled body is read, through reflection; the method isn't run.
        /// </summary>
        public static byte[] Draw(float a)
        {
            var v = System.Numerics.Vector2.Lerp(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, MathF.Sin(a));
            using var ms = new MemoryStream();
            using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.Fastest)) z.WriteByte((byte)v.X);
            return ms.ToArray();
        }
    }

    /// <summary>Walks method bodies from the roots: through all of our own code, and into the runtime's numeric types.</summary>
    static class CallGraph
    {
        /// <summary>
        /// Maps an instruction's numeric value to its description. Two-byte instructions have 0xFE
        /// as their high byte, which makes their short keys negative.
        /// </summary>
        static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

        /// <summary>
        /// The tests' own assembly is included so that the walk can start from and pass through
        /// Offenders.
        /// </summary>
        static readonly Assembly[] Ours = { typeof(GameArt).Assembly, typeof(Png).Assembly, typeof(ArtDeterminismTests).Assembly };

        /// <summary>
        /// Decides whose bodies are opened. Methods of other runtime types are still judged by name
        /// and namespace when called, but the walk stops at them.
        /// </summary>
        static bool Follow(MethodBase m)
        {
            var type = m.DeclaringType;
            if (type == null) return false;
            if (Ours.Contains(type.Assembly)) return true;
            var ns = type.Namespace ?? "";
            return ns == "System.Numerics" || ns.StartsWith("System.Runtime.Intrinsics", StringComparison.Ordinal)
                || type == typeof(Math) || type == typeof(MathF) || type == typeof(float) || type == typeof(double);
        }

        public static List<string> Reach(IEnumerable<MethodBase> roots, Func<MethodBase, bool> bad)
        {
            var seen = new HashSet<MethodBase>();
            var found = new List<string>();
            var stack = new Stack<(MethodBase Method, string Path)>();
            foreach (var r in roots) stack.Push((r, Name(r)));
            while (stack.Count > 0)
            {
                var (method, path) = stack.Pop();
                // A method can be pushed by several callers before it is first popped, so the
                // check is repeated here. It also ends recursion.
                if (!seen.Add(method)) continue;
                foreach (var callee in Callees(method))
                {
                    // A forbidden callee is reported with the route that led to it and isn't
                    // entered.
                    if (bad(callee)) found.Add(path + " -> " + Name(callee));
                    else if (Follow(callee) && !seen.Contains(callee)) stack.Push((callee, path + " -> " + Name(callee)));
                }
            }
            // A method calling the same target twice yields the same line twice, as do overloads,
            // since Name leaves out parameters.
            return found.Distinct().ToList();
        }

        static string Name(MethodBase m) => $"{m.DeclaringType?.Name}.{m.Name}";

        static IEnumerable<MethodBase> Callees(MethodBase method)
        {
            byte[]? il;
            try { il = method.GetMethodBody()?.GetILAsByteArray(); }
            catch (InvalidOperationException) { il = null; }
            // Abstract and external methods have no IL body and so contribute no callees.
            if (il == null) yield break;
            // Tokens inside generic code can refer to type parameters, which ResolveMethod can
            // only bind when given the actual arguments.
            var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
            for (int i = 0; i < il.Length;)
            {
                // Builds the key used by OpCodesByValue: the bytes FE 01 become 0xFE01 as a short,
                // while a single byte is used as it is.
                short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
                i += il[i] == 0xFE ? 2 : 1;
                var op = OpCodesByValue[value];
                // The operand's size in bytes, needed to find the next instruction. A switch
                // stores a count and then that many 4-byte targets, so three targets take 4 + 12 =
                // 16 bytes. Tokens, 32-bit numbers and long branches fall to the default of 4.
                int operand = op.OperandType switch
                {
                    OperandType.InlineNone => 0,
                    OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                    OperandType.InlineVar => 2,
                    OperandType.InlineI8 or OperandType.InlineR => 8,
                    OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                    _ => 4,
                };
                // Covers constructor calls and function pointers loaded for delegates as well as
                // plain calls, so the bodies of lambdas are reached too.
                if (op.OperandType == OperandType.InlineMethod)
                {
                    MethodBase? callee = null;
                    try { callee = method.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (callee != null) yield return callee;
                }
                // Runs whether or not a callee was resolved; otherwise operand bytes would be read
                // as instructions.
                i += operand;
            }
        }
    }
}
