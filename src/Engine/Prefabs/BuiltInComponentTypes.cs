/*
 * Registers the engine's own components with ComponentTypes, pairing prefab keys with typed
 * getters and setters, and offers two extension methods that add the keys shared by graphics and
 * selectables. The static constructor of ComponentTypes calls Register, so the list is in place
 * before the first lookup by name or type. Each entry fills a ComponentSchemaBuilder, whose list
 * order becomes the order in which properties are applied, so a property that depends on others
 * has to come after them. The keys are part of the file format: PrefabJson ignores a key it can't
 * find here, with a warning, so renaming one drops that value from existing files.
 */
using GameHall.Engine.Rendering;
using GameHall.Engine.UI;

namespace GameHall.Engine.Prefabs;

/// <summary>Prefab names and properties of the engine's own components.</summary>
internal static class BuiltInComponentTypes
{
    /// <summary>
    /// Runs inside the static constructor of ComponentTypes, whose dictionaries are initialised
    /// before it. An exception here, say from a key listed twice, surfaces as a
    /// TypeInitializationException and leaves ComponentTypes unusable for the rest of the process.
    /// </summary>
    public static void Register()
    {
        // The camera goes through Ref, not Asset: the file holds its path below the prefab root,
        // so only a camera in the same tree can be written. One outside is written as null, with a
        // warning.
        ComponentTypes.Register<Canvas>("Canvas", b => b
            .Enum("renderMode", c => c.RenderMode, (c, v) => c.RenderMode = v)
            .Ref<Camera>("worldCamera", c => c.WorldCamera, (c, v) => c.WorldCamera = v)
            .Bool("overrideSorting", c => c.OverrideSorting, (c, v) => c.OverrideSorting = v)
            .Int("sortingOrder", c => c.SortingOrder, (c, v) => c.SortingOrder = v));
        ComponentTypes.Register<CanvasScaler>("CanvasScaler", b => b
            .Enum("mode", c => c.Mode, (c, v) => c.Mode = v)
            .Float("scaleFactor", c => c.ScaleFactor, (c, v) => c.ScaleFactor = v)
            .Vector2("referenceResolution", c => c.ReferenceResolution, (c, v) => c.ReferenceResolution = v)
            .Enum("matchMode", c => c.MatchMode, (c, v) => c.MatchMode = v)
            .Float("matchWidthOrHeight", c => c.MatchWidthOrHeight, (c, v) => c.MatchWidthOrHeight = v));
        ComponentTypes.Register<CanvasGroup>("CanvasGroup", b => b
            .Float("alpha", c => c.Alpha, (c, v) => c.Alpha = v)
            .Bool("interactable", c => c.Interactable, (c, v) => c.Interactable = v)
            .Bool("blocksRaycasts", c => c.BlocksRaycasts, (c, v) => c.BlocksRaycasts = v)
            .Bool("ignoreParentGroups", c => c.IgnoreParentGroups, (c, v) => c.IgnoreParentGroups = v));
        // Registered without properties, yet the entry matters: a component whose type has no
        // schema is left out of prefabs and clones.
        ComponentTypes.Register<GraphicRaycaster>("GraphicRaycaster");
        ComponentTypes.Register<RectMask>("RectMask");
        // The key is "imageType" although the member is Type, because the builder refuses "type"
        // and "enabled"; both are reserved for the component entry itself.
        ComponentTypes.Register<Image>("Image", b => b
            .IncludeGraphic()
            .Asset<Sprite>("sprite", c => c.Sprite, (c, v) => c.Sprite = v)
            .Enum("imageType", c => c.Type, (c, v) => c.Type = v)
            .Enum("fillMethod", c => c.FillMethod, (c, v) => c.FillMethod = v)
            .Enum("fillOrigin", c => c.FillOrigin, (c, v) => c.FillOrigin = v)
            .Float("fillAmount", c => c.FillAmount, (c, v) => c.FillAmount = v)
            .Bool("fillCenter", c => c.FillCenter, (c, v) => c.FillCenter = v)
            .Float("cornerRadius", c => c.CornerRadius, (c, v) => c.CornerRadius = v));
        // IncludeGraphic puts "color" and "raycastTarget" ahead of the label's own keys. Adding
        // either of them again here would throw, since the builder rejects a repeated name.
        ComponentTypes.Register<Label>("Label", b => b
            .IncludeGraphic()
            .String("text", c => c.Text, (c, v) => c.Text = v)
            .Asset<Text.Font>("font", c => c.Font, (c, v) => c.Font = v)
            .Int("fontSize", c => c.FontSize, (c, v) => c.FontSize = v)
            .Enum("alignment", c => c.Alignment, (c, v) => c.Alignment = v)
            .Enum("horizontalOverflow", c => c.HorizontalOverflow, (c, v) => c.HorizontalOverflow = v)
            .Enum("verticalOverflow", c => c.VerticalOverflow, (c, v) => c.VerticalOverflow = v)
            .Float("lineSpacing", c => c.LineSpacing, (c, v) => c.LineSpacing = v));
        ComponentTypes.Register<Selectable>("Selectable", b => b.IncludeSelectable());
        // Button has the same keys as Selectable but needs its own entry, because schemas are
        // found by exact type and a base class entry doesn't cover a derived one.
        ComponentTypes.Register<Button>("Button", b => b.IncludeSelectable());
        ComponentTypes.Register<ToggleGroup>("ToggleGroup", b => b
            .Bool("allowSwitchOff", c => c.AllowSwitchOff, (c, v) => c.AllowSwitchOff = v));
        // "isOn" comes last, so graphic, group and transition are already set when the state
        // arrives. It is applied through SetIsOnWithoutNotify instead of the IsOn setter, so
        // loading a prefab isn't treated as a user's change.
        ComponentTypes.Register<Toggle>("Toggle", b => b
            .IncludeSelectable()
            .Ref<Graphic>("graphic", c => c.Graphic, (c, v) => c.Graphic = v)
            .Ref<ToggleGroup>("group", c => c.Group, (c, v) => c.Group = v)
            .Enum("toggleTransition", c => c.ToggleTransition, (c, v) => c.ToggleTransition = v)
            .Bool("isOn", c => c.IsOn, (c, v) => c.SetIsOnWithoutNotify(v)));
        // "value" must stay after "minValue", "maxValue" and "wholeNumbers", so that it meets the
        // slider's own range and not the one a new slider starts with. For a range of 0 to 10 and
        // a value of 5, the limits are set first and SetValueWithoutNotify(5) follows.
        ComponentTypes.Register<Slider>("Slider", b => b
            .IncludeSelectable()
            .Ref<RectTransform>("fillRect", c => c.FillRect, (c, v) => c.FillRect = v)
            .Ref<RectTransform>("handleRect", c => c.HandleRect, (c, v) => c.HandleRect = v)
            .Enum("direction", c => c.Direction, (c, v) => c.Direction = v)
            .Float("minValue", c => c.MinValue, (c, v) => c.MinValue = v)
            .Float("maxValue", c => c.MaxValue, (c, v) => c.MaxValue = v)
            .Bool("wholeNumbers", c => c.WholeNumbers, (c, v) => c.WholeNumbers = v)
            .Float("value", c => c.Value, (c, v) => c.SetValueWithoutNotify(v)));
        // "text" is last, so the character limit and content type are in place when
        // SetTextWithoutNotify runs. "asteriskChar" is a char held as a string: "#" gives '#',
        // "ab" gives 'a', and an empty string falls back to '*', since v[0] would throw on it.
        ComponentTypes.Register<InputField>("InputField", b => b
            .IncludeSelectable()
            .Ref<Label>("textComponent", c => c.TextComponent, (c, v) => c.TextComponent = v)
            .Ref<Graphic>("placeholder", c => c.Placeholder, (c, v) => c.Placeholder = v)
            .Int("characterLimit", c => c.CharacterLimit, (c, v) => c.CharacterLimit = v)
            .Enum("contentType", c => c.ContentType, (c, v) => c.ContentType = v)
            .String("asteriskChar", c => c.AsteriskChar.ToString(), (c, v) => c.AsteriskChar = v.Length > 0 ? v[0] : '*')
            .Bool("readOnly", c => c.ReadOnly, (c, v) => c.ReadOnly = v)
            .Float("caretBlinkRate", c => c.CaretBlinkRate, (c, v) => c.CaretBlinkRate = v)
            .Float("caretWidth", c => c.CaretWidth, (c, v) => c.CaretWidth = v)
            .Color("caretColor", c => c.CaretColor, (c, v) => c.CaretColor = v)
            .Color("selectionColor", c => c.SelectionColor, (c, v) => c.SelectionColor = v)
            .String("text", c => c.Text, (c, v) => c.SetTextWithoutNotify(v)));
        // The builder has no shorthand for padding, so it uses Value with an explicit codec, as
        // "viewportRect" and "colors" do.
        ComponentTypes.Register<GridLayoutGroup>("GridLayoutGroup", b => b
            .Value("padding", c => c.Padding, (c, v) => c.Padding = v, ValueCodecs.RectOffset)
            .Vector2("cellSize", c => c.CellSize, (c, v) => c.CellSize = v)
            .Vector2("spacing", c => c.Spacing, (c, v) => c.Spacing = v)
            .Enum("startCorner", c => c.StartCorner, (c, v) => c.StartCorner = v)
            .Enum("startAxis", c => c.StartAxis, (c, v) => c.StartAxis = v)
            .Enum("childAlignment", c => c.ChildAlignment, (c, v) => c.ChildAlignment = v)
            .Enum("constraint", c => c.Constraint, (c, v) => c.Constraint = v)
            .Int("constraintCount", c => c.ConstraintCount, (c, v) => c.ConstraintCount = v));
        ComponentTypes.Register<Camera>("Camera", b => b
            .Value("viewportRect", c => c.ViewportRect, (c, v) => c.ViewportRect = v, ValueCodecs.Rect)
            .Float("depth", c => c.Depth, (c, v) => c.Depth = v)
            .Int("cullingMask", c => c.CullingMask, (c, v) => c.CullingMask = v)
            .Enum("clearMode", c => c.ClearMode, (c, v) => c.ClearMode = v)
            .Color("backgroundColor", c => c.BackgroundColor, (c, v) => c.BackgroundColor = v)
            .Bool("orthographic", c => c.Orthographic, (c, v) => c.Orthographic = v)
            .Float("orthographicSize", c => c.OrthographicSize, (c, v) => c.OrthographicSize = v)
            .Float("fieldOfView", c => c.FieldOfView, (c, v) => c.FieldOfView = v));
    }
}

/// <summary>The shared properties of the toolkit's base classes, for component types of other layers that derive from them.</summary>
public static class UiSchemas
{
    /// <summary>What every graphic has.</summary>
    public static ComponentSchemaBuilder<T> IncludeGraphic<T>(this ComponentSchemaBuilder<T> b) where T : Graphic => b
        .Color("color", c => c.Color, (c, v) => c.Color = v)
        .Bool("raycastTarget", c => c.RaycastTarget, (c, v) => c.RaycastTarget = v);

    /// <summary>What every selectable has; subclasses of other layers include it too.</summary>
    public static ComponentSchemaBuilder<T> IncludeSelectable<T>(this ComponentSchemaBuilder<T> b) where T : Selectable => b
        .Bool("interactable", c => c.Interactable, (c, v) => c.Interactable = v)
        .Enum("transition", c => c.Transition, (c, v) => c.Transition = v)
        .Value("colors", c => c.Colors, (c, v) => c.Colors = v, ValueCodecs.ColorBlock)
        .Ref<Graphic>("targetGraphic", c => c.TargetGraphic, (c, v) => c.TargetGraphic = v);
}
