// The chart records of the note manager. The scheduler half of ArrowManager lives in its own file;
// these types are plain data so the loader, the tools and the tests can use them without a scene.
public partial class ArrowManager
{
    /// <summary>One chart entry. <c>type</c> 0..3 is a lane; any other value puts no note on screen.</summary>
    public class NoteData
    {
        /// <summary>Seconds from the start of the music.</summary>
        public float time;
        /// <summary>Hold length in milliseconds; above 0 makes a held note.</summary>
        public float pressTime;
        public int type;
        /// <summary>True for the player's note, false for the opponent's.</summary>
        public bool mustHit;
        /// <summary>Event name; null or empty for no event.</summary>
        public string? action;

        public NoteData(float time, int type, float pressTime, string? action, bool mustHit)
        {
            this.time = time;
            this.type = type;
            this.pressTime = pressTime;
            this.action = action;
            this.mustHit = mustHit;
        }
    }

    /// <summary>One timed chart event. Created empty; the creator sets both fields.</summary>
    public class ActionTime
    {
        /// <summary>Seconds from the start of the music.</summary>
        public float time;
        public string action = "";
    }

    public class RootJsonItem
    {
        public SongJsonItem song = new();
    }

    public class SongJsonItem
    {
        public List<NoteSong> notes = new();
    }

    public class NoteSong
    {
        /// <summary>Kept from the file; nothing uses it.</summary>
        public int lengthInStep;
        /// <summary>True: lanes 0..3 are the player's and 4..7 the opponent's; false swaps them.</summary>
        public bool mustHitSection;
        /// <summary>Entries, each value as the text written in the file (null for a JSON null).</summary>
        public List<string?[]> sectionNotes;

        public NoteSong(List<string?[]> sectionNotes, bool mustHitSection, int lengthInStep)
        {
            this.sectionNotes = sectionNotes;
            this.mustHitSection = mustHitSection;
            this.lengthInStep = lengthInStep;
        }
    }
}
