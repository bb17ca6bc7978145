using Merovane;
using Vellum;

namespace Quilso;

/// <summary>
/// The title screen: the landscape, the game's name in Chinese and Latin letters, lanterns drifting up from the
/// sea, a pulsing prompt and the version label. A window of its own, shown on top of the launcher's update window,
/// which stays underneath untouched. Nothing on it takes clicks.
/// </summary>
public sealed class TitleScreen : UiWindow
{
    /// <summary>The font of every text on the screen: the launcher registered it at start-up.</summary>
    public const string FontName = "STZHONGS SDF";

    /// <summary>The game's name in Chinese.</summary>
    public const string ChineseTitle = "奎洛索";

    /// <summary>The game's name in Latin letters.</summary>
    public const string LatinTitle = "Q U I L S O";

    private const float DesignWidth = 1387;
    private const float DesignHeight = 640;
    private const float FadeInSeconds = 0.8f;

    private static readonly Color TitleColor = Color.Parse("#ffe9b8");
    private static readonly Color TitleShadow = Color.Parse("#0b0a24b0");

    private readonly List<Lantern> _lanterns = new();
    private UiImage _background = null!;
    private UiTextField _titleShadow = null!;
    private UiTextField _title = null!;
    private UiTextField _latin = null!;
    private UiTextField _tagline = null!;
    private UiTextField _prompt = null!;
    private UiComponent? _banner;
    private float _time;

    private TitleScreen()
    {
    }

    /// <summary>The label that names the running game build and package version.</summary>
    public UiTextField VersionLabel { get; private set; } = null!;

    /// <summary>The background image; its texture is set once the asset has loaded.</summary>
    public UiImage BackgroundImage => _background;

    /// <summary>Seconds the screen has been animated for.</summary>
    public float Elapsed => _time;

    /// <summary>Builds the screen and shows it above everything already on the UI root.</summary>
    public static TitleScreen Open(string gameVersion, string packageVersion, string banner)
    {
        var screen = new TitleScreen { Name = "QuilsoTitle" };
        screen.ContentPane = screen.Build(gameVersion, packageVersion, banner);
        screen.Show();
        screen.FitToRoot();
        return screen;
    }

    /// <summary>Shows the landscape texture in place of the painted fallback.</summary>
    public void SetBackground(Texture texture)
    {
        _background.Texture = new UiTexture(texture);
    }

    /// <summary>One frame of animation: the fade-in, the lanterns, the prompt's pulse and the banner's slide.</summary>
    public void Step(float deltaTime)
    {
        FitToRoot();
        _time += Math.Clamp(deltaTime, 0f, 0.1f);
        float fade = Math.Clamp(_time / FadeInSeconds, 0f, 1f);
        fade = fade * fade * (3 - 2 * fade);
        _title.Color = WithAlpha(TitleColor, fade);
        _titleShadow.Color = WithAlpha(TitleShadow, fade);
        _latin.Color = WithAlpha(new Color(233, 228, 255), fade);
        _tagline.Color = WithAlpha(new Color(214, 206, 240), fade * 0.9f);

        float pulse = 0.55f + 0.45f * MathF.Sin(_time * 2.6f);
        _prompt.Color = WithAlpha(Color.White, fade * pulse);

        float height = ContentPane!.Height;
        foreach (Lantern l in _lanterns)
        {
            l.Step(_time, height);
        }

        if (_banner is not null)
        {
            float t = Math.Clamp((_time - 0.6f) / 0.5f, 0f, 1f);
            _banner.Y = MathF.Round(-60 + 84 * (1 - (1 - t) * (1 - t)));
        }
    }

    private void FitToRoot()
    {
        if (Width != UiRoot.Width || Height != UiRoot.Height)
        {
            SetSize(UiRoot.Width, UiRoot.Height);
            SetPosition(0, 0);
        }
    }

    private UiComponent Build(string gameVersion, string packageVersion, string banner)
    {
        var pane = new UiComponent { Name = "pane" };
        pane.SetSize(DesignWidth, DesignHeight);
        // Painted until the texture arrives, in the landscape's own colours, so the screen never shows the window beneath.
        _background = Add(pane, new UiImage
        {
            Name = "background",
            Shape = new Shape(Color.Parse("#0b0f2e"), Color.Parse("#3a2f6b")),
            FollowX = Follow.Stretch,
            FollowY = Follow.Stretch,
        }, 0, 0, DesignWidth, DesignHeight);

        var random = new Random(20240611);
        for (int i = 0; i < 14; i++)
        {
            _lanterns.Add(new Lantern(pane, random, i));
        }

        Add(pane, new UiImage
        {
            Name = "titleBand",
            Shape = new Shape(Color.Parse("#070a2000"), Color.Parse("#070a204a"), Radius: 40),
            FollowX = Follow.Center,
        }, 343, 96, 700, 250);

        _titleShadow = AddText(pane, "titleShadow", ChineseTitle, 104, 4, 120, TitleShadow);
        _title = AddText(pane, "title", ChineseTitle, 104, 0, 116, TitleColor);
        _latin = AddText(pane, "latin", LatinTitle, 34, 0, 244, Color.White);
        _tagline = AddText(pane, "tagline", "星潮之旅 · Voyage of the Star Tides", 22, 0, 296, Color.White);
        _prompt = AddText(pane, "prompt", "准备起航 · Ready to set sail", 24, 0, 520, Color.White);

        VersionLabel = Add(pane, new UiTextField
        {
            Name = "version",
            Text = $"游戏 {gameVersion} · 资源包 {packageVersion}",
            FontName = FontName,
            FontSize = 16,
            Color = Color.Parse("#d6dcf5c8"),
            Shadow = Color.Parse("#00000080"),
            Align = TextAlign.Right,
            VerticalAlign = VerticalAlign.Bottom,
            FollowX = Follow.End,
            FollowY = Follow.End,
        }, DesignWidth - 420, DesignHeight - 44, 400, 28);

        if (banner.Length > 0)
        {
            _banner = Add(pane, new UiComponent
            {
                Name = "banner",
                Background = new Shape(Color.Parse("#ffd98a"), Color.Parse("#f0a94e"), Radius: 20, Stroke: Color.Parse("#fff3d0"), StrokeWidth: 1),
                FollowX = Follow.Center,
            }, 493, -60, 400, 40);
            Add(_banner, new UiTextField
            {
                Name = "bannerText",
                Text = banner,
                FontName = FontName,
                FontSize = 20,
                Color = Color.Parse("#4a2412"),
                Align = TextAlign.Center,
                VerticalAlign = VerticalAlign.Middle,
            }, 0, 0, 400, 40);
        }

        return pane;
    }

    private static UiTextField AddText(UiComponent pane, string name, string text, float size, float dx, float y, Color color) =>
        Add(pane, new UiTextField
        {
            Name = name,
            Text = text,
            FontName = FontName,
            FontSize = size,
            Color = color,
            Align = TextAlign.Center,
            VerticalAlign = VerticalAlign.Middle,
            FollowX = Follow.Stretch,
        }, dx, y, DesignWidth, size * 1.4f);

    private static T Add<T>(UiComponent parent, T child, float x, float y, float width, float height) where T : UiObject
    {
        child.SetPosition(x, y);
        child.SetSize(width, height);
        parent.AddChild(child);
        return child;
    }

    private static Color WithAlpha(Color c, float alpha) => c with { A = (byte)Math.Clamp((int)MathF.Round(c.A * alpha), 0, 255) };

    /// <summary>A paper lantern with its halo, rising from the sea and swaying, back to the water when it leaves the sky.</summary>
    private sealed class Lantern
    {
        private static readonly Shape[] Bodies =
        {
            new(Color.Parse("#ffe2a0"), Color.Parse("#ff8a3c"), Radius: 4),
            new(Color.Parse("#ffd890"), Color.Parse("#ff7434"), Radius: 5),
            new(Color.Parse("#fff0c0"), Color.Parse("#ff9a48"), Radius: 6),
        };

        // Two soft discs per lantern stand in for a glow: an inner brighter one and a wide faint one.
        private static readonly Shape[] InnerHalos =
        {
            new(Color.Parse("#ffa44a3c"), Radius: 16),
            new(Color.Parse("#ffa44a40"), Radius: 21),
            new(Color.Parse("#ffae5444"), Radius: 26),
        };

        private static readonly Shape[] OuterHalos =
        {
            new(Color.Parse("#ff8a3016"), Radius: 26),
            new(Color.Parse("#ff8a3018"), Radius: 34),
            new(Color.Parse("#ff8a301a"), Radius: 42),
        };

        private readonly UiImage _outer;
        private readonly UiImage _halo;
        private readonly UiImage _body;
        private readonly float _x;
        private readonly float _speed;
        private readonly float _phase;
        private readonly float _sway;
        private readonly float _start;

        public Lantern(UiComponent pane, Random random, int index)
        {
            int kind = index % 3;
            float size = 12 + 4 * kind;
            // Spread across the width, away from the title's middle for the larger ones.
            _x = 60 + (float)random.NextDouble() * (DesignWidth - 120);
            _speed = 14 + 10 * kind + (float)random.NextDouble() * 8;
            _phase = (float)random.NextDouble() * MathF.Tau;
            _sway = 6 + (float)random.NextDouble() * 10;
            _start = (float)random.NextDouble();
            _outer = new UiImage { Name = "lanternGlow" + index, Shape = OuterHalos[kind] };
            _outer.SetSize(OuterHalos[kind].Radius * 2, OuterHalos[kind].Radius * 2);
            _halo = new UiImage { Name = "lanternHalo" + index, Shape = InnerHalos[kind] };
            _halo.SetSize(InnerHalos[kind].Radius * 2, InnerHalos[kind].Radius * 2);
            _body = new UiImage { Name = "lantern" + index, Shape = Bodies[kind] };
            _body.SetSize(size * 0.8f, size);
            pane.AddChild(_outer);
            pane.AddChild(_halo);
            pane.AddChild(_body);
        }

        public void Step(float time, float height)
        {
            float travel = height + 120;
            float y = height + 40 - (_start * travel + time * _speed) % travel;
            float x = _x + _sway * MathF.Sin(time * 0.9f + _phase);
            _body.SetPosition(MathF.Round(x), MathF.Round(y));
            float cx = x + _body.Width / 2, cy = y + _body.Height / 2;
            _halo.SetPosition(MathF.Round(cx - _halo.Width / 2), MathF.Round(cy - _halo.Height / 2));
            _outer.SetPosition(MathF.Round(cx - _outer.Width / 2), MathF.Round(cy - _outer.Height / 2));
        }
    }
}
