/*
 * On a press of pointer 0, Update stores the pointer's position and the object's angle; while the
 * pointer is held, it sets the angle from those two and the whole distance dragged since.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;

/// <summary>
/// Developer tool: turns its object about the view axis while the pointer is dragged sideways,
/// <see cref="speedcontrol"/> degrees per screen width, within −90..90 degrees.
/// </summary>
public sealed class Test : Component
{
    public Vector3 mFirstContact;
    public Vector3 mCurrentRotation;
    public Vector3 mDeltaContact;
    public float speedcontrol = 180f;

    protected override void Update()
    {
        if (PressedThisFrame())
        {
            mFirstContact = new Vector3(Input.PointerPosition, 0f);
            mCurrentRotation = new Vector3(0f, 0f, Transform.LocalAngle);
            Log.Info(" <color=blue> Current rotation =" + mCurrentRotation + "</color>");
        }
        if (!Input.PointerHeld) return;
        mDeltaContact = new Vector3(Input.PointerPosition, 0f);
        // Falls back to 1 without a host or a positive width, so the division holds. At 180
        // degrees and a width of 1000, dragging 250 to the right adds 45 degrees.
        var width = GameHost.Current?.Platform.ScreenSize.X is > 0 and var w ? w : 1f;
        var d = speedcontrol * (mDeltaContact.X - mFirstContact.X) / width;
        Log.Info(" <color=green> Distance = " + d.ToString(CultureInfo.InvariantCulture) + "</color>");
        Transform.LocalAngle = Math.Clamp(mCurrentRotation.Z + d, -90f, 90f);
    }

    private static bool PressedThisFrame()
    {
        foreach (var e in Input.PointerEvents)
            if (e.PointerId == 0 && e.Phase == PointerPhase.Down) return true;
        return false;
    }
}
