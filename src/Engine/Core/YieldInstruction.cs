namespace Engine;

/// <summary>Anything a routine can wait on: the routine resumes on the first frame on which
/// <see cref="KeepWaiting"/> is false. Checked once per frame on the main thread.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}
