using System.Globalization;

namespace TestSupport;

/// <summary>Sets the current culture and UI culture of the test's thread until disposed, then puts the previous ones back.</summary>
public sealed class CultureRig : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;

    private CultureRig(CultureInfo culture)
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }

    /// <summary>Uses a culture until disposed.</summary>
    public static CultureRig Use(CultureInfo culture) => new(culture);

    /// <summary>Uses the culture of that name ("" for the invariant culture) until disposed.</summary>
    public static CultureRig Use(string name) => new(name.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name));

    /// <summary>Uses the invariant culture until disposed.</summary>
    public static CultureRig Invariant() => new(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }
}
