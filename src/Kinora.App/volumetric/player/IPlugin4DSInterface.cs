namespace Kinora.Volumetric;

/// <summary>What the components that drive a volumetric player rely on.</summary>
public interface IPlugin4DSInterface
{
    void Initialize(bool resetRange = true);
    void Close();
    void Play(bool on);
    void GotoFrame(int frame);
}
