namespace Wendmoor.UI.Tests;

internal static class Fixtures
{
    /// <summary>A small package: a panel with a button, a text, a bar and a grouped pair.</summary>
    public const string PanelPackage = """
    {
      "format": 1, "name": "Test", "id": "t001",
      "art": {
        "box": { "width": 32, "height": 32, "radius": 10, "fill": "#336699", "border": { "width": 2, "color": "#ffffff" } },
        "fill": { "width": 32, "height": 16, "radius": 6, "fill": { "type": "vertical", "from": "#ffcc00", "to": "#ff6600" } }
      },
      "components": {
        "Btn": { "extends": "button", "width": 200, "height": 80, "skin": "box", "title": "Go" },
        "Panel": {
          "width": 750, "height": 1334,
          "children": [
            { "type": "image", "name": "back", "src": "box", "x": 0, "y": 0, "width": 750, "height": 1334, "touchable": true, "relations": ["size"] },
            { "type": "button", "name": "ok", "component": "Btn", "x": 275, "y": 600, "relations": ["center", "middle"] },
            { "type": "text", "name": "msg", "text": "hello", "x": 10, "y": 10, "width": 300, "height": 40 },
            { "type": "progress", "name": "bar", "x": 50, "y": 1200, "width": 650, "height": 40, "skin": "box", "bar": "fill", "padding": [5, 5, 5, 5] },
            { "type": "group", "name": "grp", "x": 0, "y": 0, "width": 10, "height": 10 },
            { "type": "image", "name": "g1", "group": "grp", "src": "box", "x": 0, "y": 0, "width": 10, "height": 10 },
            { "type": "loader", "name": "pic", "url": "box", "x": 0, "y": 100, "width": 64, "height": 64 }
          ]
        }
      }
    }
    """;

    public static UiPackage AddPanelPackage(string json = PanelPackage)
    {
        var pkg = UiPackage.AddPackage("UI/Test", (string n, string ext, UiResourceType t, out DestroyMethod dm) =>
        {
            dm = DestroyMethod.None;
            // Only the request for Test_ui is answered, with the JSON; any other name gets null,
            // so the package's art has to come from its recipes and not from files.
            return n == "Test_ui" ? json : null;
        });
        Assert.NotNull(pkg);
        return pkg!;
    }
}
