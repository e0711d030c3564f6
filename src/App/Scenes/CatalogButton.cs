/*
 * Describes one catalog button as a reusable UiTemplate whose Build method creates the whole
 * object tree for a given engine. The root carries the card and its MyToggle, with the icon,
 * caption and outline as children. The caption text is left empty and the icon without a sprite,
 * to be set per item.
 */
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;
using Raylib_cs;

namespace ArStudio.App.Scenes;

/// <summary>The catalog's button design: a card with the icon, the item's name "Caption" under it, and the selection highlight "Outline" (off).</summary>
public static class CatalogButton
{
    public static UiTemplate Template { get; } = new("CatalogButton", Build);

    private static SceneObject Build(AppEngine engine)
    {
        var button = new SceneObject(engine, "CatalogButton");
        button.AddComponent(new UiRect());
        button.AddComponent(new UiBox { Color = UiTheme.Card, CornerRadius = 16f });
        button.AddComponent(new MyToggle());

        var icon = UiKit.Element(button, "Icon");
        // The 30 left free at the bottom holds the caption, whose band runs from 6 to 28 above the
        // edge.
        icon.Rect().Stretch(8, 8, 8, 30);
        icon.AddComponent(new UiImage { EmptyColor = UiTheme.Placeholder, CornerRadius = 10f, PreserveAspect = true, RaycastTarget = false });

        var caption = UiKit.Label(button, initUI.CaptionName, "", UiTheme.SmallSize, UiTheme.Text, TextAlign.Center);
        caption.Wrap = false;
        caption.Owner.Rect().BottomBand(6, 22, 6, 6);

        var outline = UiKit.Element(button, "Outline");
        // Negative insets push the frame 3 outside the card, hence its corner radius of 18 against
        // the card's 16.
        outline.Rect().Stretch(-3, -3, -3, -3);
        outline.AddComponent(new UiBox { Filled = false, BorderColor = UiTheme.Accent, BorderWidth = 4f, CornerRadius = 18f, RaycastTarget = false });
        outline.SetActive(false);
        return button;
    }
}
