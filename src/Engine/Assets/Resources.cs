namespace Tavrin.Engine;

/// <summary>Memory housekeeping for assets.</summary>
public static class Resources
{
    /// <summary>
    /// Lets go of assets nothing refers to any more. Asset memory is managed memory here, freed by
    /// the runtime once unreferenced, so this only reports back: the operation finishes in the next frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => new NextFrameOperation();

    /// <summary>Destroys one asset object now (its archive makes a fresh one on the next load). Not for objects or components of a scene.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is GameObject or Component)
            throw new ArgumentException("UnloadAsset takes assets, not scene objects or components; use Destroy", nameof(asset));
        EngineObject.DestroyImmediate(asset);
    }

    private sealed class NextFrameOperation : AsyncOperation
    {
        public NextFrameOperation()
        {
            if (EngineHost.Current is null) Complete();
            else LoadingPump.Add(() => { Complete(); return true; });
        }
    }
}
