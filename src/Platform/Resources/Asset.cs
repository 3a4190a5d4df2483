namespace Platform.Resources;

/// <summary>
/// Anything the resource store can serve. Assets with native memory (GPU textures, meshes) release it in
/// <see cref="OnRelease"/>, which the store calls on the main thread once nothing references the asset.
/// </summary>
public abstract class Asset
{
    public string name { get; set; } = "";

    /// <summary>The resource path the asset was loaded from, or empty for assets made in code.</summary>
    public string resourcePath { get; internal set; } = "";

    public bool isReleased { get; private set; }

    /// <summary>Frees native memory; the managed object stays valid but holds no data afterwards.</summary>
    public void Release()
    {
        if (isReleased)
        {
            return;
        }

        isReleased = true;
        OnRelease();
    }

    protected virtual void OnRelease()
    {
    }

    public override string ToString() => $"{GetType().Name}({name})";
}
