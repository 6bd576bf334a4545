using Kinora.Engine.UI;

namespace Kinora.Volumetric;

/// <summary>A filled UI image as the sequence downloader's progress bar.</summary>
public sealed class UiFillAmountImage(Image image) : IFillAmountImage
{
    public float fillAmount { get => image.FillAmount; set => image.FillAmount = value; }
}

/// <summary>A UI text as the sequence downloader's percentage.</summary>
public sealed class UiTextLabel(Text label) : ITextLabel
{
    public string text { get => label.Value; set => label.Value = value; }
}
