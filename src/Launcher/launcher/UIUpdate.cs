using System.Globalization;
using Merovane;
using Vellum;

namespace Launcher.Launch;

/// <summary>The update window: status text, progress bar with its text, and a two-button dialog.</summary>
public class UIUpdate : UiWindow
{
    /// <summary>Initialising data.</summary>
    public const string desInit = "正在初始化数据······";

    /// <summary>Checking the version.</summary>
    public const string desCheckVersion = "正在检查版本······";

    /// <summary>Comparing versions.</summary>
    public const string desCompareVersion = "正在对比版本······";

    /// <summary>Updating.</summary>
    public const string desUpdate = "正在更新中······";

    /// <summary>Supplementing metadata.</summary>
    public const string desLoadAOT = "正在补充元数据······";

    /// <summary>Initialising the resource map.</summary>
    public const string desInitAssetMgr = "正在初始化资源映射······";

    /// <summary>Initialising game resources.</summary>
    public const string desInitGameApp = "正在初始化游戏资源······";

    // 2^-20: bytes to megabytes, exact in a float.
    private const float BytesToMegabytes = 1f / 1048576f;

    /// <summary>What the value of <see cref="SetProgress"/> means.</summary>
    public enum ProgressLoadingType
    {
        /// <summary>Status text only.</summary>
        None = 0,
        /// <summary>The value is a percentage.</summary>
        Simple = 1,
        /// <summary>The value is a byte count measured against a byte total.</summary>
        Size = 2,
    }

    private UiProgressBar pro = null!;
    private UiTextField title = null!;
    private UiTextField txtProgress = null!;
#pragma warning disable CS0414 // speed and targetPercent record state that nothing reads
    private float speed = 100;
    private ProgressLoadingType curLoadingType;
    private static UIUpdate? _instance;
    private long targetPercent;
#pragma warning restore CS0414
    private long MaxLenth;
    private long max;
    private UiGroup updateTip = null!;
    private UiTextField content = null!;
    private UiButton btnConfirm = null!;
    private UiButton btnCancel = null!;

    // The window belongs to the engine's UI root; when the engine stops, the next read makes a new one.
    static UIUpdate() => Engine.Stopping += () => _instance = null;

    /// <summary>A window not yet shown.</summary>
    public UIUpdate()
        : base()
    {
    }

    /// <summary>The one update window, created and shown on first use.</summary>
    public static UIUpdate Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = CreatUIUpdate();
            }

            return _instance;
        }
    }

    /// <inheritdoc />
    protected override void OnInit()
    {
        base.OnInit();
    }

    /// <inheritdoc />
    protected override void OnShown()
    {
        base.OnShown();
        UiComponent pane = ContentPane!;
        pro = pane.GetChild("progress")!.AsProgressBar!;
        pro.Value = 0;
        pro.Visible = false;
        title = pane.GetChild("title")!.AsTextField!;
        txtProgress = pane.GetChild("txtProgress")!.AsTextField!;
        updateTip = pane.GetChild("updateTip")!.AsGroup!;
        updateTip.Visible = false;
        content = pane.GetChild("content")!.AsTextField!;
        btnConfirm = pane.GetChild("btnConfirm")!.AsButton!;
        btnCancel = pane.GetChild("btnCancel")!.AsButton!;
    }

    /// <inheritdoc />
    protected override void OnHide()
    {
        base.OnHide();
    }

    private static UIUpdate CreatUIUpdate()
    {
        UiComponent view = UiLibrary.CreateObject("UIUpdate", "UIUpdate").AsComponent!;
        var window = new UIUpdate();
        window.ContentPane = view;
        window.Show();
        window.SetSize(UiRoot.Width, UiRoot.Height);
        window.Center();
        return window;
    }

    /// <summary>Sets the status text and, by type, the bar and its text.</summary>
    public void SetProgress(ProgressLoadingType type, string des, long percent, long MaxLenth, bool reset)
    {
        if (reset || type != curLoadingType)
        {
            pro.Value = 0;
        }

        bool updating = string.Equals(des, desUpdate, StringComparison.Ordinal);
        pro.Visible = updating;
        txtProgress.Visible = updating;
        if (GameLanch.isIosCheck)
        {
            pro.Visible = false;
            txtProgress.Visible = false;
        }

        title.Text = des;
        curLoadingType = type;
        targetPercent = percent;
        if (MaxLenth != 0 && this.MaxLenth == 0)
        {
            this.MaxLenth = MaxLenth;
            float megabytes = (float)MaxLenth * BytesToMegabytes;
            max = (long)Math.Round((double)megabytes, 2, MidpointRounding.ToEven);
        }

        switch (type)
        {
            case ProgressLoadingType.Simple:
                pro.Value = percent;
                txtProgress.Text = string.Format(CultureInfo.CurrentCulture, "{0}/%", percent);
                break;
            case ProgressLoadingType.Size:
                float done = percent;
                float total = MaxLenth;
                float ratio = done / total;
                float value = ratio * 100f;
                pro.Value = value;
                float doneMegabytes = done * BytesToMegabytes;
                txtProgress.Text = string.Format(CultureInfo.CurrentCulture, "{0}/{1}M", doneMegabytes.ToString("F2", CultureInfo.CurrentCulture), max);
                break;
        }
    }

    /// <summary>Shows the dialog with a text; confirm runs the action (or quits without one), cancel quits.</summary>
    public void ShowExit(string des, Action? congirm = null)
    {
        updateTip.Visible = true;
        content.Text = des;
        btnCancel.Click.Set(App.Quit);
        btnConfirm.Click.Set(() =>
        {
            if (congirm == null)
            {
                App.Quit();
                return;
            }

            updateTip.Visible = false;
            congirm();
        });
    }

    /// <summary>Asks to confirm an update of a size in megabytes; confirm only closes the dialog, cancel quits.</summary>
    public void ShowCheck(double size)
    {
        updateTip.Visible = true;
        content.Text = "本次更新大小" + size.ToString("F2", CultureInfo.CurrentCulture) + "M，确认更新？";
        btnCancel.Click.Set(App.Quit);
        btnConfirm.Click.Set(() => updateTip.Visible = false);
    }

    /// <summary>Asks to download a new application; confirm opens the address and quits, cancel quits.</summary>
    public void ShowForceUpdate(string url)
    {
        updateTip.Visible = true;
        content.Text = "本次需要换包，请点击前往下载";
        btnCancel.Click.Set(App.Quit);
        btnConfirm.Click.Set(() =>
        {
            App.OpenUrl(url);
            App.Quit();
        });
    }
}
