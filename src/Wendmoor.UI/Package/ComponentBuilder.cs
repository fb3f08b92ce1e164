/*
 * Turns a component layout from a package description into a tree of live UI objects. Build makes
 * the component its "extends" names, sizes it, adds skin and bar art, then the layout's children,
 * and last the values and title that depend on those being in place. A child that is itself a
 * component goes back into Build one level deeper, either from another layout of the package or
 * from its own inline node. Textures, fonts and sounds come from the package passed along. A
 * layout mistake throws, and UiPackage logs it or lists it as a problem.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Wendmoor.Engine;
using static Wendmoor.UI.PackageDescription;

namespace Wendmoor.UI;

/// <summary>Builds UI objects from a package's component layouts.</summary>
internal static class ComponentBuilder
{
    /// <summary>
    /// The outermost component is depth 0 and the test is strict, so depth 32 still builds and
    /// depth 33 throws.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// The order of the calls matters: the art is measured from the size, the children are added
    /// over the art, and the title is raised over the children.
    /// </summary>
    public static UiComponent Build(UiPackage pkg, string compName, JsonObject node, int depth = 0)
    {
        // Without this stop a component that contains itself would recurse until the stack
        // overflows, which no catch block can handle.
        if (depth > MaxDepth) throw new FormatException($"components nest deeper than {MaxDepth} levels (a component containing itself?)");
        var com = NewComponent(Str(node, "extends") ?? "component");
        com.name = compName;
        com.SetSize(Num(node["width"], 100), Num(node["height"], 100));
        ApplyComponentSettings(pkg, com, node);
        BuildChildren(pkg, com, node, depth);
        FinishComponent(pkg, com, node);
        return com;
    }

    private static UiComponent NewComponent(string kind) => kind switch
    {
        "button" => new UiButton(),
        "label" => new UiLabel(),
        "progress" => new UiProgressBar(),
        "component" => new UiComponent(),
        _ => throw new FormatException($"unknown component kind {kind}"),
    };

    /// <summary>
    /// Adds the art as ordinary children named "skin" and "bar" ahead of the layout's own, so those
    /// start out on top and can name the art as a relation target.
    /// </summary>
    private static void ApplyComponentSettings(UiPackage pkg, UiComponent com, JsonObject node)
    {
        // A missing key keeps what the new object already had, so each kind can have its own
        // default.
        com.opaque = Bool(node["opaque"], com.opaque);
        com.clipChildren = Bool(node["clip"], false);
        var skin = Str(node, "skin");
        if (skin != null) com.AddChild(MakeImage(pkg, "skin", skin, com.width, com.height, Col(node["skinColor"], Color32.White), relateTo: com));
        if (com is UiProgressBar bar)
        {
            var barArt = Str(node, "bar");
            if (barArt != null)
            {
                // The order is left, top, right, bottom, and a missing array means 4 on each side:
                // a 200 × 30 component gets a 192 × 22 bar at (4, 4). An array that is given needs
                // four entries, since indexing past its end throws.
                var pad = node["padding"] as JsonArray;
                float pl = Num(pad?[0], 4), pt = Num(pad?[1], 4), pr = Num(pad?[2], 4), pb = Num(pad?[3], 4);
                var img = MakeImage(pkg, "bar", barArt, com.width - pl - pr, com.height - pt - pb, Col(node["barColor"], Color32.White), relateTo: null);
                img.SetXY(pl, pt);
                // Only the height is bound to the component; resizing the component does not
                // change the bar's width through this relation.
                img.AddRelation(com, RelationType.Height);
                com.AddChild(img);
            }
        }
    }

    /// <summary>
    /// Runs after the children are added, because the title has to move past them.
    /// </summary>
    private static void FinishComponent(UiPackage pkg, UiComponent com, JsonObject node)
    {
        switch (com)
        {
            case UiButton b:
                // A sound name the package does not list gives null rather than an error, unlike a
                // missing image.
                b.sound = Str(node, "sound") is { } s ? pkg.GetSound(s) : null;
                break;
            case UiProgressBar p:
                p.max = Num(node["max"], 100);
                p.min = Num(node["min"], 0);
                p.titleType = Str(node, "titleType") switch { "percent" => ProgressTitleType.Percent, "value" => ProgressTitleType.ValueAndMax, _ => ProgressTitleType.None };
                // Range and title type are set before this and value comes last, so the value is
                // applied with the range, captured width and minimum width already known.
                p.CaptureBarWidth();
                p.barMinWidth = Num(node["barMinWidth"], 0);
                p.value = Num(node["value"], 0);
                break;
        }
        // A plain label is styled only when the layout has a title; one that is also a button is
        // styled either way.
        if (com is UiLabel label && (node["title"] != null || com is UiButton))
        {
            var t = label.titleField;
            // Reads the component's own node, so keys such as "font" and "fontSize" on a button
            // describe its title.
            ApplyTextStyle(pkg, t, node, defaultSize: 28, defaultAlign: AlignType.Center, defaultVAlign: VertAlignType.Middle);
            t.text = Str(node, "title") ?? "";
            // Moves the title to the last child index, so that the skin and the layout's children
            // do not cover it.
            com.SetChildIndex(t, com.numChildren - 1);
        }
    }

    /// <summary>
    /// Works in two passes: every child is created and added first, and groups and relations are
    /// resolved afterwards, so a child may refer to a sibling that comes later in the list.
    /// </summary>
    private static void BuildChildren(UiPackage pkg, UiComponent com, JsonObject node, int depth)
    {
        if (node["children"] is not JsonArray kids) return;
        var pendingGroups = new List<(UiObject obj, string group)>();
        var pendingRelations = new List<(UiObject obj, JsonNode rel)>();
        foreach (var k in kids)
        {
            if (k is not JsonObject child) throw new FormatException($"{com.name}: a child is not an object");
            var obj = BuildChild(pkg, child, depth);
            com.AddChild(obj);
            if (Str(child, "group") is { } g) pendingGroups.Add((obj, g));
            if (child["relations"] is JsonArray rels)
                foreach (var r in rels) if (r != null) pendingRelations.Add((obj, r));
        }
        // The cast makes a name that belongs to a child of another type fail with the same message
        // as a name that is not there.
        foreach (var (obj, g) in pendingGroups)
            obj.group = com.GetChild(g) as UiGroup ?? throw new FormatException($"{com.name}.{obj.name}: no group {g}");
        foreach (var (obj, rel) in pendingRelations)
        {
            // A relation is either a plain string, which binds to the component itself, or an
            // object with a "type" and an optional "target" sibling. Other values make GetValue
            // throw.
            UiObject target = com;
            string type;
            if (rel is JsonObject ro)
            {
                type = Str(ro, "type") ?? throw new FormatException($"{com.name}.{obj.name}: relation without type");
                var tn = Str(ro, "target");
                if (tn != null) target = com.GetChild(tn) ?? throw new FormatException($"{com.name}.{obj.name}: relation target {tn} not found");
            }
            else type = rel.GetValue<string>();
            obj.AddRelation(target, ParseRelation(type, com.name, obj.name));
        }
    }

    /// <summary>
    /// One word stands for the same edge on both objects, so "left" ties left to left. Matching is
    /// case-sensitive, and an unknown word throws instead of being skipped.
    /// </summary>
    private static RelationType ParseRelation(string s, string com, string obj) => s switch
    {
        "left" => RelationType.Left_Left,
        "center" => RelationType.Center_Center,
        "right" => RelationType.Right_Right,
        "top" => RelationType.Top_Top,
        "middle" => RelationType.Middle_Middle,
        "bottom" => RelationType.Bottom_Bottom,
        "width" => RelationType.Width,
        "height" => RelationType.Height,
        "size" => RelationType.Size,
        _ => throw new FormatException($"{com}.{obj}: unknown relation {s}"),
    };

    /// <summary>
    /// The type decides which object is made and which keys are read; name, position, pivot, scale
    /// and flags are then applied alike to whatever came out.
    /// </summary>
    private static UiObject BuildChild(UiPackage pkg, JsonObject n, int depth)
    {
        var type = Str(n, "type") ?? throw new FormatException($"child {Str(n, "name")} has no type");
        string childName = Str(n, "name") ?? "";
        // The component types below ignore these two, as the fallback of 100 would overwrite a
        // referenced component's own size.
        float w = Num(n["width"], 100), h = Num(n["height"], 100);
        UiObject obj;
        switch (type)
        {
            case "image":
                obj = MakeImage(pkg, childName, Str(n, "src") ?? throw new FormatException($"image {childName} has no src"), w, h, Col(n["color"], Color32.White), null);
                break;
            case "graph":
            {
                var g = new UiGraph();
                var fill = Col(n["fill"], Color32.White);
                float line = Num(n["line"]);
                var lineCol = Col(n["lineColor"], Color32.Black);
                // The two draw calls take fill, line width and line colour in different orders.
                if (Str(n, "shape") == "roundRect") g.DrawRoundRect(w, h, Num(n["radius"], 8), fill, line, lineCol);
                else g.DrawRect(w, h, line, lineCol, fill);
                obj = g;
                break;
            }
            case "text":
            case "richtext":
            case "input":
            {
                UiTextField t = type == "text" ? new UiTextField() : type == "richtext" ? new UiRichText() : new UiTextInput();
                t.SetSize(w, h);
                // The style goes on before the text is set, with a default size of 24 here against
                // 28 for component titles.
                ApplyTextStyle(pkg, t, n, 24, AlignType.Left, VertAlignType.Top);
                if (t is UiTextInput input)
                {
                    input.promptText = Str(n, "prompt") ?? "";
                    input.maxLength = (int)Num(n["maxLength"], 0);
                    input.displayAsPassword = Bool(n["password"], false);
                }
                t.text = Str(n, "text") ?? "";
                obj = t;
                break;
            }
            case "loader":
            {
                var l = UiLoader.Create();
                l.SetSize(w, h);
                // A missing or unknown word falls to Scale without an error.
                l.fill = Str(n, "fill") switch
                {
                    "none" => FillType.None,
                    "matchHeight" => FillType.ScaleMatchHeight,
                    "matchWidth" => FillType.ScaleMatchWidth,
                    "stretch" => FillType.ScaleFree,
                    "cover" => FillType.ScaleNoBorder,
                    _ => FillType.Scale,
                };
                l.align = ParseAlign(Str(n, "align"), AlignType.Center);
                l.verticalAlign = ParseVAlign(Str(n, "valign"), VertAlignType.Middle);
                l.color = Col(n["color"], Color32.White);
                obj = l;
                var url = Str(n, "url");
                if (!string.IsNullOrEmpty(url))
                    l.url = !url.Contains("://", StringComparison.Ordinal) && pkg.GetTexture(url) != null ? $"ui://{pkg.name}/{url}" : url;
                break;
            }
            case "group":
            {
                var g = new UiGroup();
                g.SetSize(w, h);
                obj = g;
                break;
            }
            case "component":
            case "button":
            case "label":
            case "progress":
            {
                var refName = Str(n, "component");
                UiComponent c;
                if (refName != null)
                {
                    // References are looked up only in the same package.
                    if (!pkg.description.components.TryGetValue(refName, out var refNode)) throw new FormatException($"child {childName}: no component {refName}");
                    c = Build(pkg, refName, refNode, depth + 1);
                    // A side that is not given keeps the referenced size: a 200 × 60 component
                    // placed with only width 300 becomes 300 × 60.
                    if (n["width"] != null || n["height"] != null) c.SetSize(Num(n["width"], c.width), Num(n["height"], c.height));
                    if (n["title"] != null && c is UiLabel lb) lb.title = Str(n, "title") ?? "";
                }
                else
                {
                    // The node belongs to the package description, which later builds read again,
                    // so "extends" is added to a copy. An "extends" already in the layout wins
                    // over the child's type.
                    var inline = (JsonObject)n.DeepClone();
                    if (inline["extends"] == null) inline["extends"] = type == "component" ? "component" : type;
                    c = Build(pkg, childName, inline, depth + 1);
                }
                // Replaces the value a referenced bar got from its own layout.
                if (c is UiProgressBar pb && n["value"] != null) pb.value = Num(n["value"]);
                obj = c;
                break;
            }
            default:
                throw new FormatException($"child {childName}: unknown type {type}");
        }
        // Replaces the name Build gave, which for a reference is the component's name, so groups
        // and relations find the child by its own name.
        obj.name = childName;
        obj.SetXY(Num(n["x"]), Num(n["y"]));
        // Pivot and scale count only as arrays of exactly two entries; any other shape is ignored.
        if (n["pivot"] is JsonArray pv && pv.Count == 2) obj.SetPivot(Num(pv[0]), Num(pv[1]));
        if (n["scale"] is JsonArray sc && sc.Count == 2) obj.SetScale(Num(sc[0], 1), Num(sc[1], 1));
        obj.alpha = Num(n["alpha"], 1);
        obj.visible = Bool(n["visible"], true);
        obj.touchable = Bool(n["touchable"], obj.touchable);
        obj.sortingOrder = (int)Num(n["sortingOrder"], 0);
        return obj;
    }

    /// <summary>
    /// Missing art throws here and so fails the whole component. Images of the same item share the
    /// one texture the package keeps.
    /// </summary>
    private static UiImage MakeImage(UiPackage pkg, string imgName, string src, float w, float h, Color32 color, UiObject? relateTo)
    {
        var tex = pkg.GetTexture(src) ?? throw new FormatException($"image {imgName}: no art or image {src}");
        var img = new UiImage { name = imgName, texture = tex, color = color, scale9Grid = pkg.GetScale9(src) };
        img.SetSize(w, h);
        if (relateTo != null) img.AddRelation(relateTo, RelationType.Size);
        return img;
    }

    private static void ApplyTextStyle(UiPackage pkg, UiTextField t, JsonObject n, float defaultSize, AlignType defaultAlign, VertAlignType defaultVAlign)
    {
        // The size rule first: while a field sizes itself to its text, every style change resizes it.
        t.autoSize = Str(n, "autoSize") switch
        {
            "both" => AutoSizeType.Both,
            "height" => AutoSizeType.Height,
            "shrink" => AutoSizeType.Shrink,
            _ => AutoSizeType.None,
        };
        var fontName = Str(n, "font") ?? "";
        // Called for its effect: it registers a package font under this name before the field is
        // given the name. A name the package lacks is still assigned.
        if (fontName.Length > 0) pkg.GetFont(fontName);
        t.font = fontName;
        t.fontSize = Num(n["fontSize"], defaultSize);
        // "color" wins whenever it is present, so an unreadable "color" gives white even beside a
        // good "titleColor".
        t.color = Col(n["color"] ?? n["titleColor"], Color32.White);
        t.align = ParseAlign(Str(n, "align"), defaultAlign);
        t.verticalAlign = ParseVAlign(Str(n, "valign"), defaultVAlign);
        t.singleLine = Bool(n["singleLine"], false);
        t.letterSpacing = Num(n["letterSpacing"], 0);
        t.lineSpacing = Num(n["lineSpacing"], 3);
        // Without this key the field keeps its own stroke, and a "strokeColor" alone does nothing.
        // The shadow works the same way, with "shadowColor" as the key that turns it on.
        if (n["stroke"] != null)
        {
            t.stroke = Num(n["stroke"], 1);
            t.strokeColor = Col(n["strokeColor"], Color32.Black);
        }
        if (n["shadowColor"] != null)
        {
            t.shadowColor = Col(n["shadowColor"], new Color32(0, 0, 0, 160));
            if (n["shadowOffset"] is JsonArray so && so.Count == 2) t.shadowOffset = new Vector2(Num(so[0]), Num(so[1]));
        }
    }

    /// <summary>
    /// An unknown word gives the caller's default, where an unknown relation throws.
    /// </summary>
    private static AlignType ParseAlign(string? s, AlignType d) => s switch { "left" => AlignType.Left, "center" => AlignType.Center, "right" => AlignType.Right, _ => d };

    private static VertAlignType ParseVAlign(string? s, VertAlignType d) => s switch { "top" => VertAlignType.Top, "middle" => VertAlignType.Middle, "bottom" => VertAlignType.Bottom, _ => d };
}
