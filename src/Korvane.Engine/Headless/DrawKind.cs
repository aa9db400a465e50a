namespace Korvane.Engine.Headless;

/// <summary>The kinds of recorded draw calls.</summary>
public enum DrawKind
{
    /// <summary>A filled rectangle.</summary>
    Rectangle,
    /// <summary>A rectangle outline.</summary>
    RectangleLines,
    /// <summary>A line of text.</summary>
    Text,
    /// <summary>A picture: part of a texture stretched over the rectangle.</summary>
    Texture,
    /// <summary>The start of a clip rectangle.</summary>
    PushClip,
    /// <summary>The end of a clip rectangle.</summary>
    PopClip,
    /// <summary>A 3D draw: the text is the object's name, the font size the index in the frame's mesh draws.</summary>
    Mesh,
}
