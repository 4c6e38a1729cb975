using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;

namespace Game.Content;

/// <summary>Stages as recipes: a backdrop picture from delivered content plus a little life of our own.</summary>
public static class StageRecipes
{
    public const string StageRecipe = "stage";

    /// <summary>Builds a stage from its delivered backdrop (the entry's first file).</summary>
    public static object Build(RecipeContext context)
    {
        var backdrop = GameSprites.Backdrop(context.Key, context.ReadBytes(0));
        var root = new GameObject(context.Key);
        var bg = new GameObject("Backdrop");
        bg.Transform.SetParent(root.Transform, false);
        // A little larger than the view, so the rig's glide and shake never show an edge.
        bg.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
        bg.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = backdrop;
            r.SortingOrder = -100;
        });
        return root;
    }
}
