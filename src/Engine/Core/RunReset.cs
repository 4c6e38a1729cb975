using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The one list of resets a new run goes through. Every front that keeps state in statics registers
/// its reset in its own static constructor; a new host runs them all before it sets itself up.
/// </summary>
/// <remarks>
/// Registering from the static constructor is what makes the list complete: a front's statics can
/// only change after its type initialiser ran, and that run is what registered the reset, so a front
/// never touched in this process has nothing to put back and is not listed yet.
/// A reset puts back only its own front's statics, to the values they start with, and calls no other
/// front; that keeps the order of resets free. What a host then chooses (seed, sound device, data
/// folder) it applies after <see cref="RunAll"/>.
/// </remarks>
public static class RunReset
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = new();

    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate) Resets.Add(reset);
    }

    /// <summary>Runs every registered reset, in the order they were registered. One that throws
    /// does not stop the rest; the failures are thrown together at the end.</summary>
    public static void RunAll()
    {
        Action[] resets;
        lock (Gate) resets = Resets.ToArray();
        List<Exception>? failures = null;
        foreach (var reset in resets)
        {
            try { reset(); }
            catch (Exception ex) { (failures ??= new()).Add(ex); }
        }
        if (failures is not null) throw new AggregateException("A static front could not be reset for a new run", failures);
    }

    /// <summary>The types whose resets are registered (a lambda counts for the type it is written in).</summary>
    public static IReadOnlyCollection<Type> Owners
    {
        get
        {
            lock (Gate) return Resets.Select(static r => OwnerOf(r.Method.DeclaringType)).OfType<Type>().ToHashSet();
        }
    }

    private static Type? OwnerOf(Type? type)
    {
        while (type is not null && type.IsDefined(typeof(CompilerGeneratedAttribute), false)) type = type.DeclaringType;
        return type is { IsGenericType: true } ? type.GetGenericTypeDefinition() : type;
    }
}
