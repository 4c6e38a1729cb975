using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Game.Art;

namespace Game.Stages;

/// <summary>Stages as recipes: a backdrop picture from delivered content plus a little life of our own.</summary>
public static class StageRecipes
{
    public const string StageRecipe = "stage";

    // Decoded once per stage for the run: a backdrop is a full-screen picture, and decoding and
    // uploading it on every song start would cost a long frame and grow texture memory each time.
    private static readonly Dictionary<string, (string File, Sprite Sprite)> Backdrops = new(StringComparer.Ordinal);

    static StageRecipes() => RunReset.Register(static () =>
    {
        lock (Backdrops) Backdrops.Clear();
    });

    /// <summary>In the background, before the build: decodes the backdrop and draws the props, so a stage
    /// loaded during a song (a mixed song's next stage) costs the song no long frame.</summary>
    public static object? Prepare(ContentLoadContext context)
    {
        StageDesigns.DrawProps();
        var file = context.PathOf(0);
        lock (Backdrops)
            if (Backdrops.TryGetValue(context.Key, out var cached) && cached.File == file) return null;
        var backdrop = GameSprites.Backdrop(context.Key, context.ReadBytes(0));
        RenderPipeline.UploadAhead(backdrop.Texture);
        return (file, backdrop);
    }

    /// <summary>Builds a stage from its delivered backdrop (the entry's first file).</summary>
    public static object Build(RecipeContext context)
    {
        var file = context.PathOf(0);
        (string File, Sprite Sprite) cached;
        lock (Backdrops)
        {
            if (context.Prepared is ValueTuple<string, Sprite> prepared && prepared.Item1 == file) Backdrops[context.Key] = prepared;
            if (!Backdrops.TryGetValue(context.Key, out cached) || cached.File != file)
            {
                cached = (file, GameSprites.Backdrop(context.Key, context.ReadBytes(0)));
                Backdrops[context.Key] = cached;
            }
        }
        return Stage(context.Key, cached.Sprite, dressed: true);
    }

    /// <summary>A stage's objects: its backdrop and, when <paramref name="dressed"/>, its scenery and actors.</summary>
    internal static GameObject Stage(string key, Sprite backdrop, bool dressed)
    {
        var root = new GameObject(key);
        var bg = new GameObject("Backdrop");
        bg.Transform.SetParent(root.Transform, false);
        // A little larger than the view, so the rig's glide and shake never show an edge.
        bg.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
        bg.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = backdrop;
            r.SortingOrder = -100;
        });
        bg.AddComponent<BackdropFill>(f => f.skyRows = GameArt.StageSkyRows);
        if (dressed) StageDesigns.Dress(root, key);
        return root;
    }

    public const string MixRecipe = "stage mix";

    /// <summary>In the background: reads the mixed song's record, so its first read (the JSON reader's own
    /// start-up included) is not paid in the frame that builds the stage.</summary>
    public static object? PrepareMix(ContentLoadContext context)
    {
        var text = context.ReadText(0);
        return new PreparedMix(text, LevelMix.Data.FromJson(text));
    }

    private sealed record PreparedMix(string Text, LevelMix.Data Data);

    /// <summary>Builds a mixed song's stage: a <see cref="LevelMix"/> with the record in the entry's first file.</summary>
    public static object BuildMix(RecipeContext context)
    {
        var prepared = context.Prepared as PreparedMix;
        var record = new TextAsset(context.Key, prepared?.Text ?? context.ReadText(0));
        var root = new GameObject(context.Key);
        root.AddComponent<LevelMix>(m =>
        {
            m.textAsset = record;
            if (prepared is not null) m.data = prepared.Data;
            else m.LoadData();
        });
        return root;
    }
}
