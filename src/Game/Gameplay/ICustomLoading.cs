using Engine.Content;

/// <summary>A stage's own loading step, which the song loader waits for.</summary>
public interface ICustomLoading
{
    ContentOperation CustomLoading();
}
