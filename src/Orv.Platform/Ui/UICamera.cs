/*
 * Declares the static handler slots for UI input and the delegate shapes they share with
 * UIEventListener, which uses them per object. Each slot is a plain field, null until set: += adds
 * a handler, while = replaces those already there. A slot keeps its handlers' targets reachable
 * until -= removes them.
 */
using Orv.Platform.Objects;

namespace Orv.Platform.Ui;

/// <summary>The UI event camera: global input handlers called for every UI event, whatever object it hits.</summary>
public partial class UICamera
{
    public delegate void VoidDelegate(SceneObject? go);
    public delegate void BoolDelegate(SceneObject? go, bool state);
    public delegate void FloatDelegate(SceneObject? go, float delta);
    public delegate void VectorDelegate(SceneObject? go, System.Numerics.Vector2 delta);
    /// <summary>
    /// UIEventListener passes the dragged object as obj for drag over and out, and the dropped one
    /// for drop.
    /// </summary>
    public delegate void ObjectDelegate(SceneObject? go, SceneObject? obj);
    public delegate void KeyCodeDelegate(SceneObject? go, int key);
    public delegate void MoveDelegate(System.Numerics.Vector2 delta);

    public static VoidDelegate? onClick;
    public static VoidDelegate? onDoubleClick;
    public static BoolDelegate? onHover;
    public static BoolDelegate? onPress;
    public static BoolDelegate? onSelect;
    public static FloatDelegate? onScroll;
    public static VectorDelegate? onDrag;
    public static VoidDelegate? onDragStart;
    public static ObjectDelegate? onDragOver;
    public static ObjectDelegate? onDragOut;
    public static VoidDelegate? onDragEnd;
    public static ObjectDelegate? onDrop;
    public static KeyCodeDelegate? onKey;
    public static BoolDelegate? onTooltip;
    public static MoveDelegate? onMouseMove;
}
