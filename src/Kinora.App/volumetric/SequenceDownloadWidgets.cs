namespace Kinora.Volumetric;

/// <summary>A UI image whose fill the sequence downloader sets from 0 to 1.</summary>
public interface IFillAmountImage
{
    float fillAmount { get; set; }
}

/// <summary>A UI text the sequence downloader writes the percentage into.</summary>
public interface ITextLabel
{
    string text { get; set; }
}
