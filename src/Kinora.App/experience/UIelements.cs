/*
 * Reads the discovery state through Control once, at Start, and activates the matching text and
 * progress step. Apart from the scan button nothing is switched off, so the texts and steps must
 * be inactive in the scene beforehand.
 */
using Kinora.Engine;

namespace Kinora.Experience;

/// <summary>The progress screen: the text of the recording just completed, the step for the count found, the finish button at four.</summary>
public class UIelements : Component
{
    [Serialized] public SceneObject? Quorlin1tekst;
    [Serialized] public SceneObject? Quorlin2tekst;
    [Serialized] public SceneObject? Ferrowtekst;
    [Serialized] public SceneObject? Zemrintekst;
    [Serialized] public SceneObject? Voortgang1;
    [Serialized] public SceneObject? Voortgang2;
    [Serialized] public SceneObject? Voortgang3;
    [Serialized] public SceneObject? Voortgang4;
    [Serialized] public SceneObject? scanButton;
    [Serialized] public SceneObject? finishedButton;

    protected override void Start()
    {
        // The last completed recording is Quorlin1 until one is finished, so its text also shows
        // with none found.
        Show(Control.m_LastCompletedVolumetric switch
        {
            Volumetric.Quorlin1 => Quorlin1tekst,
            Volumetric.Quorlin2 => Quorlin2tekst,
            Volumetric.Ferrow => Ferrowtekst,
            _ => Zemrintekst,
        });
        // Recordings are counted once each: Ferrow twice and Zemrin once gives 2. A count of zero
        // shows no step.
        switch (Control.GetNumFound())
        {
            case 1: Show(Voortgang1); break;
            case 2: Show(Voortgang2); break;
            case 3: Show(Voortgang3); break;
            case 4:
                Show(Voortgang4);
                scanButton?.SetActive(false);
                Show(finishedButton);
                break;
        }
    }

    private static void Show(SceneObject? element) => element?.SetActive(true);
}
