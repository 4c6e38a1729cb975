using Engine;

/// <summary>An author's marker component: it carries nothing and does nothing.</summary>
public sealed class TakeIcon : Component
{
}
