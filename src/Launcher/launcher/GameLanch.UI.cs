using Launcher.Resources;
using Merovane;
using Ploxets;
using Vellum;

namespace Launcher.Launch;

public partial class GameLanch
{
    private const string DefaultFontName = "STZHONGS SDF";

    // The default font's handle: set by the font lookup's package step and held until the engine stops (ResetState).
    private static AssetHandle? assetHandle;

    /// <summary>Makes "STZHONGS SDF" the UI's default font and registers it.</summary>
    private void InitUI()
    {
        HookFontLookup();
        UiConfig.DefaultFont = DefaultFontName;
        UiFont font = FontLookup.Find(DefaultFontName);
        FontRegistry.Register(font);
    }

    // The launcher's step of the font lookup, between the built-in resources and the system's fonts. It is in place
    // from the creation step on, so that a lookup of the default font before InitUI (the update window's texts)
    // cannot register a stand-in under the name that would keep the package's font out for good.
    private static void HookFontLookup() => FontLookup.AssetPackageStep = LoadDefaultFontFromPackage;

    private static EngineObject? LoadDefaultFontFromPackage(string name)
    {
        if (!string.Equals(name, DefaultFontName, StringComparison.Ordinal))
        {
            return null;
        }

        AssetPackage package = PloxetsSystem.DefaultPackage
            ?? throw new InvalidOperationException($"Font '{name}': the asset package system has no default package.");
        assetHandle = package.Load(name, typeof(EngineObject));
        return assetHandle?.Asset;
    }

    /// <summary>Resource loader for UI packages whose files are assets of the asset package; the assets are never let go.</summary>
    public EngineObject? LoadFunc(string name, string extension, Type type, ref DestroyMethod method)
    {
        method = DestroyMethod.None;
        AssetHandle? handle = ResMgr.Instance.LoadAssetSync(name ?? "", type);
        if (handle == null)
        {
            return null;
        }

        EngineObject? asset = handle.Asset;
        if (asset == null)
        {
            return null;
        }

        return asset;
    }
}
