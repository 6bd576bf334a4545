using Kinora.Engine;
using Kinora.XR;

namespace Kinora.Experience;

/// <summary>Starts the AR framework with the scene that holds it and stops it when that scene goes.</summary>
public class SessionControl : Component
{
    [Serialized] public CallbackList m_OnInitialized = new();

    protected override void Awake()
    {
        ARLoader.Initialize();
        m_OnInitialized.Invoke();
    }

    protected override void OnDestroy() => ARLoader.Deinitialize();
}
