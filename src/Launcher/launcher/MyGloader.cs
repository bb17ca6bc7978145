using Launcher.Resources;
using Merovane;
using Vellum;

namespace Launcher.Launch;

/// <summary>An image loader whose external addresses are asset locations, loaded as textures through ResMgr.</summary>
public class MyGloader : UiLoader
{
    /// <summary>A loader with no address.</summary>
    public MyGloader()
        : base()
    {
    }

    /// <inheritdoc />
    protected override void LoadExternal()
    {
        string assetPath = Url;
        ResMgr.Instance.LoadAssetAsync<Texture>(assetPath, texture =>
        {
            if (texture == null)
            {
                OnExternalLoadFailed();
                return;
            }

            // A texture for an address the loader no longer shows stays in ResMgr's cache, unshown.
            if (!string.IsNullOrEmpty(Url) && string.Equals(Url, assetPath, StringComparison.Ordinal))
            {
                OnExternalLoadSucceeded(new UiTexture(texture));
            }
        });
    }
}
