using Engine;

namespace Pelmo.Common;

public static class Utils
{
    /// <summary>A uniformly chosen element; the array must not be empty.</summary>
    public static T GetRandom<T>(this T[] array) => array[Rng.Range(0, array.Length)];

    public static bool Random50Percent() => Rng.Range(0, 100) < 50;

    /// <summary>Whether the object's layer is in the mask. Tested unsigned so layer 31 counts too.</summary>
    public static bool IsInLayerMask(GameObject obj, int layerMask) =>
        ((uint)layerMask & (1u << obj.Layer)) != 0;
}
