namespace Game.Gameplay;

/// <summary>The player's live notes of one lane in arrival order, their arrival times beside them.
/// Notes come in at the back; a note that leaves (taken or passed) leaves a hole that keeps its
/// arrival time, so nothing moves and the times stay sorted; holes at either end are dropped, and
/// the rest closed in one pass once they are half the lane. Adding and taking a note cost the same
/// with five notes on the lane as with five thousand.</summary>
internal sealed class ArrivalLane
{
    private Arrow?[] _notes = new Arrow?[64];
    private double[] _arrivals = new double[64];
    private int _head;
    private int _end;
    private int _holes;

    /// <summary>Places on the lane, holes among them.</summary>
    public int Count => _end - _head;

    /// <summary>The note at the place, or null for a hole.</summary>
    public Arrow? this[int index] => _notes[_head + index];

    /// <summary>Adds a note at its place by arrival: after every place arriving no later.</summary>
    public void Add(Arrow note, double arrival)
    {
        if (_end == _notes.Length) MakeRoom();
        var at = _end;
        while (at > _head && _arrivals[at - 1] > arrival) at--;
        if (at < _end)
        {
            Array.Copy(_notes, at, _notes, at + 1, _end - at);
            Array.Copy(_arrivals, at, _arrivals, at + 1, _end - at);
        }
        _notes[at] = note;
        _arrivals[at] = arrival;
        _end++;
    }

    /// <summary>Removes the note, looked up by its arrival; false when it isn't on the lane.</summary>
    public bool Remove(Arrow note, double arrival)
    {
        var k = _head + FirstFrom(arrival);
        while (k < _end && _notes[k] != note) k++;
        if (k >= _end) k = Array.IndexOf(_notes, note, _head, _end - _head);
        if (k < 0) return false;
        _notes[k] = null;
        _holes++;
        while (_head < _end && _notes[_head] is null)
        {
            _head++;
            _holes--;
        }
        while (_end > _head && _notes[_end - 1] is null)
        {
            _end--;
            _holes--;
        }
        if (_head == _end) _head = _end = 0;
        else if (_holes * 2 > _end - _head) Compact();
        return true;
    }

    /// <summary>The notes' arrivals changed together (a pause): every time is read again.</summary>
    public void Rearrive()
    {
        Compact();
        for (var i = _head; i < _end; i++) _arrivals[i] = _notes[i]!.ArrivalTime;
    }

    /// <summary>The place of the first arriving at or after the time (the count when none does).</summary>
    public int FirstFrom(double time)
    {
        int lo = 0, hi = _end - _head;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_arrivals[_head + mid] < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // The places reached the array's end: the notes (holes closed) go to the front, of an array
    // twice the size when they fill more than half (so each note is moved a bounded number of times).
    private void MakeRoom()
    {
        if ((_end - _head - _holes) * 2 > _notes.Length)
        {
            Array.Resize(ref _notes, _notes.Length * 2);
            Array.Resize(ref _arrivals, _arrivals.Length * 2);
        }
        Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = _head; r < _end; r++)
        {
            if (_notes[r] is not { } note) continue;
            _arrivals[w] = _arrivals[r];
            _notes[w++] = note;
        }
        Array.Clear(_notes, w, _end - w);
        _head = 0;
        _end = w;
        _holes = 0;
    }
}
