using System.Numerics;
using ArStudio.App.Ui;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Shell;

/// <summary>
/// Builds the catalog of the menu: twenty toggle buttons for each content group, their icons and
/// item names from the asset store, one shared toggle group, and selections wired to the router on
/// the same object. A slot whose icon the catalog does not hold shows as empty and ignores taps; with
/// a store, a slot takes taps only once its icon has come.
/// </summary>
public sealed class initUI : Behaviour
{
    public const int SlotsPerGroup = 20;
    public const string ToggleGroupName = "Tab 1";
    public const string LoginPanelName = "TheLoginTab";
    public const string CaptionName = "Caption";

    /// <summary>One catalog button: a toggle, an icon image on it or below it, a text child "Caption" for the item's name, and an inactive child "Outline".</summary>
    public UiTemplate? prefabToggle;
    public UiRect? ParentPanel1;
    public UiRect? ParentPanel2;
    public UiRect? ParentPanel3;

    /// <summary>Icon name (such as "Icons0") to its button.</summary>
    public Dictionary<string, SceneObject> buttons = new();

    private IAssetStore? _store;
    private (string Key, SceneObject Button, int SceneType)? _waitingForSignIn;
    private EmptySlots? _emptySlots;

    /// <summary>Icons shown on buttons, handed back to the store when the menu goes.</summary>
    private readonly List<Sprite> _icons = new();

    protected override void Start()
    {
        var group = Owner.GetComponentsInChildren<UiToggleGroup>().LastOrDefault(g => g.Owner.Name == ToggleGroupName);
        buttons = new Dictionary<string, SceneObject>();
        _store = Engine.Services.TryGet<IAssetStore>();
        if (_store is null) Log.Warning("No asset store is registered: the catalog buttons keep the template's image");
        _emptySlots = new EmptySlots(Log);
        LoadButtons(group, "Characters", "Icons", ParentPanel1, 1);
        LoadButtons(group, "vtuber", "VtuberIcons", ParentPanel2, 2);
        LoadButtons(group, "Faces", "Selfie", ParentPanel3, 3);
        _emptySlots.AllRequested();
    }

    protected override void Destroyed()
    {
        foreach (var icon in _icons) _store?.Release(icon);
        _icons.Clear();
    }

    private void LoadButtons(UiToggleGroup? group, string contentGroup, string iconGroup, UiRect? container, int sceneType)
    {
        if (prefabToggle is null || container is null)
        {
            Log.Error($"The catalog of \"{contentGroup}\" has no button template or container");
            return;
        }
        int failures = 0;
        for (int i = 0; i < SlotsPerGroup; i++)
        {
            var button = prefabToggle.Instantiate(Engine);
            button.SetParent(container.Owner, keepWorldPosition: false);
            button.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
            var toggle = button.GetComponent<UiToggle>();
            if (toggle is not null)
            {
                toggle.Group = group;
                string contentKey = contentGroup + "/" + i;
                toggle.ValueChanged += active => OnSelection(active, contentKey, button, sceneType);
            }
            buttons[iconGroup + i] = button;
            if (_store is null) continue;
            var tallied = _emptySlots!.Requested(contentGroup);
            if (toggle is not null) toggle.Interactable = false;
            string key = contentGroup + "/" + i;
            try
            {
                _store.LoadSprite(iconGroup + "/" + i, icon => { tallied(icon); OnIconLoaded(icon, button, key); });
            }
            catch (Exception e)
            {
                _emptySlots.Withdrawn(contentGroup);
                Log.Error("------------ LoadButtons Exception 1111111---------:" + failures + " " + e.Message);
                failures++;
                if (failures >= 3)
                {
                    Log.Error("------------ LoadButtons Exception 22222222---------:" + failures);
                    break;
                }
            }
        }
        SpreadGridSpacing();
    }

    /// <summary>Spreads the unused remainder of each active grid's row over the gaps between its cells.</summary>
    private void SpreadGridSpacing()
    {
        foreach (var grid in Owner.GetComponentsInChildren<UiGridLayout>())
        {
            if (grid.GetComponent<UiRect>() is not { } rect) continue;
            grid.Spacing = new Vector2(GridSpacing(rect.Width, grid.CellSize.X), 0f);
        }
    }

    /// <summary>
    /// Horizontal spacing for a grid of width <paramref name="width"/> with cells <paramref name="cell"/>
    /// wide: (trunc(W) mod trunc(C)) / trunc(W / C), in integers. A grid narrower than one cell
    /// (no whole cell fits) gets no spacing rather than a division by zero.
    /// </summary>
    public static float GridSpacing(float width, float cell)
    {
        if (!(cell >= 1f) || !(width >= 0f)) return 0f;
        int count = (int)(width / cell);
        if (count == 0) return 0f;
        return (int)width % (int)cell / count;
    }

    private void OnIconLoaded(AssetResult<Sprite> result, SceneObject slot, string contentKey)
    {
        if (slot.IsDestroyed) return;
        if (EmptySlots.IsEmpty(result))
        {
            ShowEmpty(slot);
            return;
        }
        if (slot.GetComponent<UiToggle>() is { } toggle) toggle.Interactable = true;
        _store?.GetName(contentKey, name => ShowName(slot, name));
        if (!result.IsValid || result.Value is not { } sprite) return;
        var image = buttons.TryGetValue(sprite.Name, out var button) ? button.GetComponentsInChildren<UiImage>().FirstOrDefault() : null;
        if (image is null)
        {
            // Lands on no button: nothing shows it, so the store may free it at once.
            _store?.Release(sprite);
            return;
        }
        if (image.Sprite is { } previous && _icons.Remove(previous)) _store?.Release(previous);
        image.Sprite = sprite;
        _icons.Add(sprite);
    }

    /// <summary>A slot that holds nothing: a plain outlined card with no picture and the word "Empty".</summary>
    private static void ShowEmpty(SceneObject slot)
    {
        if (slot.GetComponent<UiBox>() is { } card)
        {
            card.Color = UiTheme.Panel;
            card.BorderColor = UiTheme.Card;
            card.BorderWidth = 2f;
        }
        foreach (var icon in slot.GetComponentsInChildren<UiImage>()) icon.EmptyColor = Raylib_cs.Color.Blank;
        if (slot.FindChild(CaptionName)?.GetComponent<UiText>() is { } caption)
        {
            caption.Text = slot.Engine.Say(Texts.Empty);
            caption.Color = UiTheme.TextDim;
        }
    }

    private static void ShowName(SceneObject slot, AssetResult<string> name)
    {
        if (slot.IsDestroyed || !name.IsValid || name.Value is null) return;
        if (slot.FindChild(CaptionName)?.GetComponent<UiText>() is { } caption) caption.Text = CatalogCaption.From(name.Value);
    }

    private void OnSelection(bool active, string contentKey, SceneObject button, int sceneType)
    {
        if (!active) return;
        if (Engine.Settings.GetInt(SettingsKeys.Logedin) == 0)
        {
            LoginPanel()?.Play(UiPanelAnimator.FadeIn);
            _waitingForSignIn = (contentKey, button, sceneType);
            // Back off, so that the next tap turns it on (and opens it) rather than off.
            if (button.GetComponent<UiToggle>() is { } toggle) toggle.IsOn = false;
            return;
        }
        Open(contentKey, button, sceneType);
    }

    protected override void Frame()
    {
        if (_waitingForSignIn is not var (key, button, sceneType)) return;
        if (Engine.Settings.GetInt(SettingsKeys.Logedin) != 0)
        {
            // The pick that asked for sign-in opens by itself once it succeeds.
            _waitingForSignIn = null;
            LoginPanel()?.Play(UiPanelAnimator.FadeOut);
            if (!button.IsDestroyed) Open(key, button, sceneType);
        }
        else if (LoginPanel()?.CurrentState != UiPanelAnimator.FadeIn)
        {
            _waitingForSignIn = null;
        }
    }

    private UiPanelAnimator? LoginPanel() => Engine.Scenes.FindIncludingInactive(LoginPanelName)?.GetComponent<UiPanelAnimator>();

    private void Open(string contentKey, SceneObject button, int sceneType)
    {
        button.FindChild("Outline")?.SetActive(true);
        GetComponent<SceneSwitcher>()?.GotoMainSceneProgress(true, contentKey, button, sceneType);
        GetComponent<CatalogPanelPresenter>()?.Fold();
    }
}
