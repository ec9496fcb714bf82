using System.Numerics;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.UI;

/// <summary>One laid-out widget of the current frame, in draw order. Renderers read these; nothing here allocates.</summary>
public struct UiNode
{
    public UiRect Rect;

    /// <summary>The enabled graphic on the node's object, if any.</summary>
    public Graphic? Graphic;

    /// <summary>The selectable on the node's object or its nearest ancestor (what a hit here activates).</summary>
    public Selectable? Owner;

    /// <summary>Rectangle in window pixels (rotation not applied).</summary>
    public Rect Screen;

    /// <summary>Window pixels per reference pixel for this node (canvas scale times transform scale).</summary>
    public float Scale;

    /// <summary>Alpha multiplied down from CanvasGroups.</summary>
    public float Alpha;

    /// <summary>Clockwise degrees on screen, about the pivot (from the transform's z rotation).</summary>
    public float Rotation;

    /// <summary>Pivot in window pixels.</summary>
    public Vector2 PivotScreen;

    /// <summary>Scissor rectangle in window pixels, when HasClip (inside a ScrollList).</summary>
    public Rect Clip;
    public bool HasClip;

    /// <summary>The pointer stops at this node (a raycast-target graphic not switched off by a CanvasGroup).</summary>
    public bool Blocks;

    /// <summary>Owner is interactable here (itself and every CanvasGroup above).</summary>
    public bool Interactable;

    /// <summary>Set when the node is a ScrollList viewport (renderers draw its scroll bar).</summary>
    public ScrollList? Scroll;

    /// <summary>Index of the canvas (in draw order) this node belongs to.</summary>
    public int CanvasIndex;
}
