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

    /// <summary>
    /// Where the backend keeps this asset's native handle. It is a separate object so the resource store can
    /// still free the native memory after the asset itself was garbage-collected.
    /// </summary>
    public NativeToken native { get; } = new();

    /// <summary>Frees native memory; the managed object stays valid but holds no data afterwards.</summary>
    public void Release()
    {
        if (isReleased)
        {
            return;
        }

        isReleased = true;
        OnRelease();
        if (native.owner is { } owner)
        {
            owner.Release(native);
        }
        else
        {
            native.Free();
        }
    }

    protected virtual void OnRelease()
    {
    }

    public override string ToString() => $"{GetType().Name}({name})";
}

/// <summary>
/// The native side of one asset: the backend's handle (a GPU texture, vertex buffers). The token must not
/// reference its asset, so it outlives it: the store keeps tokens strongly and assets weakly, and when an
/// asset was collected, its sweep disposes the handle on the main thread. Handles that own native memory
/// therefore implement <see cref="IDisposable"/>; disposing one twice must be harmless.
/// </summary>
public sealed class NativeToken
{
    private object? _handle;

    /// <summary>The renderer that made the handle and frees it when the asset is released; none frees it at once.</summary>
    public INativeOwner? owner { get; set; }

    /// <summary>The backend's handle, or null while nothing was uploaded.</summary>
    public object? handle
    {
        get => _handle;
        set => _handle = value;
    }

    /// <summary>Disposes the handle if it is disposable and forgets it. Called on the main thread only.</summary>
    internal void Free()
    {
        object? h = _handle;
        _handle = null;
        if (h is IDisposable d)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"Freeing native memory failed: {e.Message}");
            }
        }
    }
}

/// <summary>A backend that keeps native handles and frees them its own way (GL handles only on its own thread).</summary>
public interface INativeOwner
{
    /// <summary>The asset of <paramref name="token"/> was released: take its handle and free it when safe.</summary>
    void Release(NativeToken token);
}
