/*
 * Numbers the four lanes, values the note manager uses as indexes into its lane arrays, and turns
 * a lane into a rotation about Z.
 */
using System.Numerics;

public enum ArrowDirection
{
    Left = 0,
    Down = 1,
    Up = 2,
    Right = 3,
}

public static class ArrowEx
{
    /// <summary>
    /// Degrees counter-clockwise from up, so Left is 90; an undefined value gives 45 rather than
    /// throwing.
    /// </summary>
    public static float GetAngle(this ArrowDirection direction) => direction switch
    {
        ArrowDirection.Left => 90f,
        ArrowDirection.Down => 180f,
        ArrowDirection.Up => 0f,
        ArrowDirection.Right => -90f,
        _ => 45f,
    };

    public static Quaternion GetQuaternion(this ArrowDirection direction) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, direction.GetAngle() * MathF.PI / 180f);
}
