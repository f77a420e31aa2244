/*
 * Builds the parts of the SDK's windows as scene objects under a parent the caller passes. Child
 * makes the object, Box puts a tinted white texture on it, and Button and Input add a collider,
 * their behaviour and a label to such a box. That label takes the box's depth plus one, so the
 * text lies above its face. The white texture is created once and kept between calls.
 */
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

namespace Orv.Client.Dev.Sdk;

/// <summary>The few widgets the SDK's screens are made of: flat boxes, texts, buttons and fields.</summary>
static class DesktopSdkUi
{
    public static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    public static readonly Color Window = Color.FromBytes(28, 34, 48);
    public static readonly Color Header = Color.FromBytes(214, 86, 40);
    public static readonly Color Field = Color.FromBytes(236, 238, 242);
    public static readonly Color FieldText = Color.FromBytes(30, 30, 36);
    public static readonly Color Text = Color.FromBytes(232, 234, 240);
    public static readonly Color Primary = Color.FromBytes(214, 86, 40);
    public static readonly Color Secondary = Color.FromBytes(70, 82, 104);
    public static readonly Color Error = Color.FromBytes(255, 110, 100);

    /// <summary>
    /// Null until the first box needs it, then shared by all boxes.
    /// </summary>
    static Texture2D? _white;

    static ITextureSource White
    {
        get
        {
            if (_white == null)
            {
                // Two by two pixels of four bytes make 16 bytes; at 255 each they are opaque
                // white, so a box's tint shows unchanged.
                var px = new byte[2 * 2 * 4];
                Array.Fill(px, (byte)255);
                _white = new Texture2D("desktop_sdk_white", 2, 2, px);
            }
            return UIContent.Texture(_white);
        }
    }

    public static SceneObject Child(SceneObject parent, string name, float x = 0, float y = 0)
    {
        var go = new SceneObject(name);
        // Passing false keeps the child's local values, so it follows the parent's scale and
        // position instead of compensating for them.
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    public static UITexture Box(SceneObject parent, string name, float x, float y, int w, int h, Color color, int depth)
    {
        var t = Child(parent, name, x, y).AddComponent<UITexture>();
        t.mainTexture = White;
        t.width = w;
        t.height = h;
        t.color = color;
        t.depth = depth;
        return t;
    }

    public static UILabel Label(SceneObject parent, string name, float x, float y, int w, int h, string text, int size, Color color, int depth,
        TextAlignment alignment = TextAlignment.Center)
    {
        var l = Child(parent, name, x, y).AddComponent<UILabel>();
        l.width = w;
        l.height = h;
        l.text = text;
        l.fontSize = size;
        l.color = color;
        l.depth = depth;
        l.alignment = alignment;
        l.supportEncoding = false;
        return l;
    }

    public static UIButton Button(SceneObject parent, string name, float x, float y, int w, int h, string text, Color face, int depth, Action onClick)
    {
        var box = Box(parent, name, x, y, w, h, face, depth);
        box.sceneObject.AddComponent<UICollider>();
        var b = box.sceneObject.AddComponent<UIButton>();
        // A fifth of the way to white or black: Secondary (70, 82, 104) becomes about (107, 117,
        // 134) on hover and (56, 66, 83) when pressed.
        b.hover = Color.Lerp(face, Color.white, 0.2f);
        b.pressed = Color.Lerp(face, Color.black, 0.2f);
        b.duration = 0f;
        b.onClick.Add(onClick);
        Label(box.sceneObject, "Label", 0, 0, w - 12, h - 6, text, 22, Text, depth + 1);
        return b;
    }

    public static UIInput Input(SceneObject parent, string name, float x, float y, int w, int h, string hint, bool password, int depth)
    {
        var box = Box(parent, name, x, y, w, h, Field, depth);
        box.sceneObject.AddComponent<UICollider>();
        var input = box.sceneObject.AddComponent<UIInput>();
        // The text area is inset by 12 on each side and 4 above and below: a 440 by 54 field gets
        // a 416 by 46 label.
        input.label = Label(box.sceneObject, "Label", 0, 0, w - 24, h - 8, "", 22, FieldText, depth + 1, TextAlignment.Left);
        input.defaultText = hint;
        input.characterLimit = 64;
        input.inputType = password ? UIInput.InputType.Password : UIInput.InputType.Standard;
        return input;
    }
}
