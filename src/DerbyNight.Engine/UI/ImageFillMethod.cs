namespace DerbyNight.Engine.UI;

/// <summary>Which part of an image <see cref="Image.FillAmount"/> keeps.</summary>
public enum ImageFillMethod
{
    /// <summary>From the left edge.</summary>
    Horizontal,

    /// <summary>From the bottom edge.</summary>
    Vertical,
}
