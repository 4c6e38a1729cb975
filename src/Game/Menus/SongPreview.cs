using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using static ArrowManager;

/// <summary>
/// Developer tool: lays a song's chart and a mixed stage's transitions out as labelled markers along a vertical
/// time axis (y = time × <see cref="scale"/> + <see cref="offset"/>). Chart entries stand at x = 2 × lane, white
/// for the player and black for the opponent; transitions, and event-only entries (lane −1), at x = −2.
/// It does nothing by itself: whoever places it calls <see cref="Generator"/>.
/// </summary>
public sealed class SongPreview : Component
{
    /// <summary>The chart.</summary>
    public TextAsset? textAsset;
    /// <summary>A mixed stage's record, or none for a song with one stage.</summary>
    public TextAsset? action;
    /// <summary>A chart entry's marker: a sprite renderer, and a text renderer on a child.</summary>
    public Template? arrow;
    /// <summary>A transition's label: a text renderer.</summary>
    public Template? textAction;
    public float offset;
    public float scale = 1f;

    /// <summary>Replaces the layout of an earlier run. A chart or record that does not read throws, leaving
    /// the markers made before the fault.</summary>
    public void Generator()
    {
        if (Transform.ChildCount > 0) DestroyImmediate(Transform.GetChild(0).GameObject);
        var parent = new GameObject("Parent");
        parent.Transform.SetParent(Transform, worldPositionStays: false);
        parent.Transform.LocalPosition = Vector3.Zero;

        if (action is not null)
        {
            foreach (var transition in LevelMix.Data.FromJson(action.Text).TransitionKey)
            {
                var label = textAction!.Instantiate(parent.Transform);
                label.Transform.LocalPosition = new Vector3(-2f, transition.time * scale + offset, 0f);
                label.GetComponent<TextRenderer>()!.Text = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", transition.name, transition.time);
            }
        }

        if (textAsset is null) return;
        var notes = new List<NoteData>();
        ChartFormatException? fault = null;
        try
        {
            ChartLoader.Read(ChartLoader.Parse(textAsset.Text), notes, new List<ActionTime>(), static _ => { });
        }
        catch (ChartFormatException ex)
        {
            fault = ex;
        }
        foreach (var note in notes)
        {
            var marker = arrow!.Instantiate(parent.Transform);
            marker.GetComponent<SpriteRenderer>()!.Color = note.mustHit ? Color.White : Color.Black;
            marker.GetComponentInChildren<TextRenderer>()!.Text =
                string.Format(CultureInfo.InvariantCulture, "time:{0}_press:{1}", note.time, note.pressTime);
            marker.Transform.LocalPosition = new Vector3(2f * note.type, note.time * scale + offset, 0f);
        }
        if (fault is not null) throw fault;
    }
}
