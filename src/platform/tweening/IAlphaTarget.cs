namespace NeonPrecinct.Platform.Tweening;

/// <summary>Something whose opacity an alpha tween can drive: a canvas group, a text, an image.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
