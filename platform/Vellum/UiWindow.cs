namespace Vellum;

/// <summary>
/// A window: a component on the root that holds a content pane. The first <see cref="Show"/> runs
/// <see cref="OnInit"/> and then <see cref="OnShown"/> before it returns; later shows run <see cref="OnShown"/>.
/// </summary>
public class UiWindow : UiComponent
{
    private UiComponent? _contentPane;
    private bool _initialised;

    /// <summary>The pane that holds the window's content; it takes the window's size.</summary>
    public UiComponent? ContentPane
    {
        get => _contentPane;
        set
        {
            if (ReferenceEquals(value, _contentPane))
            {
                return;
            }

            if (_contentPane is not null)
            {
                RemoveChild(_contentPane);
            }

            _contentPane = value;
            if (value is not null)
            {
                // An empty window takes the pane's size first, so the pane does not also follow that change.
                if (Width == 0 && Height == 0)
                {
                    SetSize(value.Width, value.Height);
                }

                AddChild(value);
                value.SetPosition(0, 0);
                value.FollowX = Follow.Stretch;
                value.FollowY = Follow.Stretch;
                value.SetSize(Width, Height);
            }
        }
    }

    /// <summary>True while the window is on the root.</summary>
    public bool IsShowing => Parent is not null;

    /// <summary>Puts the window on the root (on top); the first time it runs the init hook, then the shown hook.</summary>
    public void Show()
    {
        if (IsShowing)
        {
            UiComponent root = Parent!;
            root.AddChild(this);
            return;
        }

        UiRoot.Component.AddChild(this);
        if (!_initialised)
        {
            _initialised = true;
            OnInit();
        }

        OnShown();
    }

    /// <summary>Takes the window off the root and runs the hide hook.</summary>
    public void Hide()
    {
        if (!IsShowing)
        {
            return;
        }

        RemoveFromParent();
        OnHide();
    }

    /// <summary>Runs once, on the first showing, before <see cref="OnShown"/>.</summary>
    protected virtual void OnInit()
    {
    }

    /// <summary>Runs every time the window comes onto the root.</summary>
    protected virtual void OnShown()
    {
    }

    /// <summary>Runs every time the window leaves the root.</summary>
    protected virtual void OnHide()
    {
    }
}
