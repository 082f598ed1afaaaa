/*
 * Supplies the palette, texture paths and element builders that the layout classes import
 * statically, plus two behaviours those elements carry. The builders rest on one another: Rect
 * creates an object under a parent, StretchRect fills the parent, and AddImage, AddText and
 * AddButton put components on the result. AddShadowedText builds two texts and binds them with
 * TextShadow, which copies the front text's state to the back one after the frame's updates. Spin
 * turns the loading spinners and needs no setup beyond being added.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Springshot.Game.Layouts;

/// <summary>The screens' palette, texture paths and small builders for images, texts and buttons on new rect transforms.</summary>
internal static class ScreenArt
{
    public const string ButtonPng = "screens/button.png";
    public const string ButtonSmallPng = "screens/button_small.png";
    public const string CardPng = "screens/card.png";
    public const string CardWidePng = "screens/card_wide.png";
    public const string PillPng = "screens/pill.png";
    public const string CoinPng = "screens/coin.png";
    public const string HeartPng = "screens/heart.png";
    public const string HandPng = "screens/hand.png";
    public const string GlowPng = "screens/glow.png";
    public const string VignettePng = "screens/vignette.png";
    public const string SpinnerPng = "screens/spinner.png";
    public const string CrossHairPng = "screens/crosshair.png";
    public const string WifiPng = "screens/wifi.png";
    public const string StarPng = "screens/star.png";
    public const string CirclePng = "screens/circle.png";

    public static readonly Color Ink = Color.FromHex("#1E2333");
    public static readonly Color Muted = Color.FromHex("#6B7185");
    public static readonly Color White = Color.FromHex("#FFFFFF");
    public static readonly Color Sky = Color.FromHex("#3B7DD8");
    public static readonly Color SkyDeep = Color.FromHex("#2A5FB0");
    public static readonly Color Sun = Color.FromHex("#FFD23F");
    public static readonly Color Leaf = Color.FromHex("#2EC66E");
    public static readonly Color Tangerine = Color.FromHex("#FF8A3D");
    public static readonly Color Cherry = Color.FromHex("#E2445C");
    /// <summary>
    /// Translucent, so a full-screen fill in this colour dims what lies behind it instead of hiding
    /// it.
    /// </summary>
    public static readonly Color Shade = new(0.06f, 0.07f, 0.14f, 0.55f);

    /// <summary>
    /// Serves both as an anchor, the middle of the parent, and as a pivot, the middle of the
    /// element.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>An empty element: anchors, pivot, anchored position and size.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = new RectTransform();
        // The new object is discarded because it stays reachable through rect.SceneObject, which
        // the other builders use to add components.
        _ = new SceneObject(name, rect);
        // Parented before the layout is set, since anchors are fractions of the parent; the old
        // world position is not kept.
        rect.SetParent(parent, worldPositionStays: false);
        rect.SetLayout(anchorMin, anchorMax, pivot, position, size);
        return rect;
    }

    /// <summary>An element centred on its anchor point.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Rect(parent, name, anchor, anchor, Center, position, size);

    public static RectTransform StretchRect(Transform parent, string name, float inset = 0)
    {
        // Anchors at opposite corners with zero size make the element exactly as large as its
        // parent, and it follows when the parent is resized.
        var rect = Rect(parent, name, Vector2.Zero, Vector2.One, Center, Vector2.Zero, Vector2.Zero);
        rect.Stretch(inset);
        return rect;
    }

    /// <summary>An image that lets pointer events through unless <paramref name="catches"/>.</summary>
    public static Image AddImage(RectTransform rect, Color color, string? texture = null, bool catches = false)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.TexturePath = texture;
        // Set on each image, so whether it takes presses never depends on the component's default.
        image.RaycastTarget = catches;
        return image;
    }

    /// <summary>
    /// Has no catches option, so images made this way let presses through; to catch them, build the
    /// rect first and use the other overload.
    /// </summary>
    public static Image AddImage(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, string? texture = null) =>
        AddImage(Rect(parent, name, anchor, position, size), color, texture);

    public static Text AddText(RectTransform rect, string content, float size, Color color, bool bold = false)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        return text;
    }

    public static Text AddText(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string content, float fontSize, Color color, bool bold = false) =>
        AddText(Rect(parent, name, anchor, position, size), content, fontSize, color, bold);

    /// <summary>A text with a darker copy a few units below it, so it reads on any background.</summary>
    public static Text AddShadowedText(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string content, float fontSize, Color color)
    {
        // The holder carries position and size, and both texts stretch over it. Callers get the
        // face text back, so its transform's parent is the holder; the pause menu relies on this
        // to reach its whole quit hint.
        var holder = Rect(parent, name, anchor, position, size);
        // Created before the face so that it draws behind it.
        var shadow = AddText(StretchRect(holder, name + " Shadow"), content, fontSize, new Color(0, 0, 0, 0.35f), bold: true);
        shadow.RectTransform.AnchoredPosition = new Vector2(0, -7);
        var text = AddText(StretchRect(holder, name + " Face"), content, fontSize, color, bold: true);
        holder.SceneObject.AddComponent<TextShadow>().Bind(text, shadow);
        return text;
    }

    /// <summary>A rounded button with a bold label; the button catches the press.</summary>
    public static Button AddButton(Transform parent, string name, Vector2 anchor, Vector2 position, string label, Color color, bool small = false)
    {
        // The label's font size and the texture switch with the same flag: 58 on the small button,
        // 70 on the large one.
        var size = small ? new Vector2(440, 150) : new Vector2(600, 172);
        var rect = Rect(parent, name, anchor, position, size);
        // Must catch, or the press would pass through the button to whatever is below.
        AddImage(rect, color, small ? ButtonSmallPng : ButtonPng, catches: true);
        var text = AddText(StretchRect(rect, name + " Label"), label, small ? 58 : 70, White, bold: true);
        // Raises the label 6 units above the button's centre.
        text.RectTransform.AnchoredPosition = new Vector2(0, 6);
        return rect.SceneObject.AddComponent<Button>();
    }
}

/// <summary>Keeps a text's shadow copy in step with the text: content, shown or hidden, and scale, after every tween of the frame.</summary>
internal sealed class TextShadow : Behaviour
{
    private Text? _text;
    private Text? _shadow;

    public void Bind(Text text, Text shadow)
    {
        _text = text;
        _shadow = shadow;
        // Copies once at binding, so the shadow matches before the first late update.
        Follow();
    }

    /// <summary>
    /// Runs after the ordinary updates, so a change made during the frame shows in the shadow in
    /// that same frame.
    /// </summary>
    protected override void OnLateUpdate() => Follow();

    private void Follow()
    {
        // Until Bind has supplied both texts there is nothing to copy.
        if (_text is null || _shadow is null)
        {
            return;
        }

        // The copy goes one way, so content, visibility or scale set on the shadow is overwritten.
        // Colour, font size and position are not copied, which keeps the shadow dark and 7 units
        // lower.
        _shadow.Content = _text.Content;
        _shadow.SceneObject.SetActive(_text.SceneObject.ActiveSelf);
        _shadow.Transform.LocalScale = _text.Transform.LocalScale;
    }
}

/// <summary>Turns its element at a steady rate on real time: the loading spinners.</summary>
internal sealed class Spin : Behaviour
{
    private float _angle;

    /// <summary>
    /// Negative turns clockwise with y pointing up; 270 degrees a second is one full turn in about
    /// 1.33 seconds.
    /// </summary>
    public float DegreesPerSecond { get; set; } = -270;

    protected override void OnUpdate()
    {
        // The remainder keeps the angle between -360 and 360, so it never grows until float
        // precision suffers. It keeps its sign: from -358, a step of -4.5 (one sixtieth of a
        // second) gives -362.5, which becomes -2.5, the same direction.
        _angle = (_angle + DegreesPerSecond * Engine.Timing.Time.UnscaledDeltaTime) % 360f;
        // Sets the whole rotation from the stored angle, so any other rotation given to this
        // element is lost on the next update.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * (MathF.PI / 180f));
    }
}
