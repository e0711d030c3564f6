using System.Numerics;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Shell;

/// <summary>
/// Builds the catalog of the menu: twenty toggle buttons for each content group, their icons from
/// the asset store, one shared toggle group, and selections wired to the router on the same object.
/// </summary>
public sealed class initUI : Behaviour
{
    public const int SlotsPerGroup = 20;
    public const string ToggleGroupName = "Tab 1";
    public const string LoginPanelName = "TheLoginTab";

    /// <summary>One catalog button: a toggle, an icon image on it or below it, and an inactive child "Outline".</summary>
    public UiTemplate? prefabToggle;
    public UiRect? ParentPanel1;
    public UiRect? ParentPanel2;
    public UiRect? ParentPanel3;

    /// <summary>Icon name (such as "Icons0") to its button.</summary>
    public Dictionary<string, SceneObject> buttons = new();

    private IAssetStore? _store;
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
            try
            {
                _store.LoadSprite(iconGroup + "/" + i, icon => { tallied(icon); OnIconLoaded(icon); });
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

    private void OnIconLoaded(AssetResult<Sprite> result)
    {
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

    private void OnSelection(bool active, string contentKey, SceneObject button, int sceneType)
    {
        if (!active) return;
        if (Engine.Settings.GetInt(SettingsKeys.Logedin) == 0)
        {
            Engine.Scenes.FindIncludingInactive(LoginPanelName)?.GetComponent<UiPanelAnimator>()?.Play(UiPanelAnimator.FadeIn);
            return;
        }
        button.FindChild("Outline")?.SetActive(true);
        GetComponent<SceneSwitcher>()?.GotoMainSceneProgress(true, contentKey, button, sceneType);
    }
}
