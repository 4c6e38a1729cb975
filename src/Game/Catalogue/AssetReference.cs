/// <summary>A reference to delivered content by its key (empty: no asset assigned).</summary>
public sealed class AssetReference
{
    public AssetReference() { }

    public AssetReference(string? key) => AssetKey = key;

    public string? AssetKey { get; set; }

    /// <summary>Whether the key names content in the catalogue.</summary>
    public bool RuntimeKeyIsValid() => !string.IsNullOrEmpty(AssetKey) && ContentDelivery.IsValidKey(AssetKey);

    public override string ToString() => AssetKey ?? "";
}
