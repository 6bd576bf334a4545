/*
 * Supplies the enums, value types, assets and components that the document tests name in their
 * JSON. The types do little themselves: they hold values to be read back and count or record the
 * calls they get. Guide carries the widest range of fields and fires its callback lists from
 * Start, and Counter offers the methods such callbacks can target. Type and member names are part
 * of the test data, so renaming one breaks the documents and expected messages that spell it out.
 */
using System.Numerics;
using Kinora.Engine;

namespace Kinora.Engine.Tests.Documents;

public enum Mood { Calm, Curious, Excited }

[Flags]
public enum Senses { None = 0, Sight = 1, Sound = 2, Touch = 4 }

[Serializable]
public class Waypoint
{
    public string Label = "";
    public Vector3 Offset;
    public float Pause = 1f;
    public Counter? Listener;
}

[Serializable]
public struct Span
{
    public float Min;
    public float Max;
}

/// <summary>A shared asset that records what its fields held when its load hook ran.</summary>
public class TourTheme : DataAsset
{
    public string Title = "";
    public float Volume;
    public TourTheme? Fallback;
    /// <summary>
    /// Kept out of documents by the attribute, so the count can only come from the hook below.
    /// </summary>
    [NotSerialized] public int EnableCalls;
    [NotSerialized] public string TitleWhenEnabled = "";

    protected override void OnEnable()
    {
        EnableCalls++;
        // A copy taken at this moment, so a later Rename changes Title but not this.
        TitleWhenEnabled = Title;
        // Tests look for this text in the log to learn whether a hook ran, so its opening words
        // must stay.
        Log.Info($"theme enabled: {Name}");
    }

    public void Rename(string title) => Title = title;
}

/// <summary>A component with one authored field of every kind a document can give.</summary>
public class Guide : Component
{
    public int Visits;
    public long Distance;
    public byte Level;
    public float Speed = 1f;
    public double Precise;
    public decimal Fee;
    public bool Talkative;
    public string Greeting = "hello";
    public int? Optional;
    public Mood Mood;
    public Senses Senses;
    public Vector2 Offset2;
    public Vector3 Offset;
    public Vector4 Tint;
    public Quaternion Facing = Quaternion.Identity;
    public int[] Numbers = [];
    public List<string> Words = new();
    public List<Waypoint> Route = new();
    public Span Reach;
    public Waypoint? Home;
    /// <summary>
    /// A private field that documents can still set because of the attribute. Tests read it through
    /// Secret.
    /// </summary>
    [Serialized] private string _secret = "";
    public SceneObject? Door;
    public Transform? Anchor;
    public Counter? Counter;
    public Counter? CounterOfObject;
    public SceneObject? OwnerOfCounter;
    public TourTheme? Theme;
    public List<TourTheme> Themes = new();
    public CallbackList OnArrive = new();
    public CallbackList<string> OnSay = new();
    [NotSerialized] public int Updates;
    [NotSerialized] public string? ThemeTitleAtAwake;

    public string Secret => _secret;

    /// <summary>
    /// Stays null when no theme is set. Otherwise it keeps the title from before Start's callbacks
    /// can change it.
    /// </summary>
    protected override void Awake() => ThemeTitleAtAwake = Theme?.Title;

    protected override void Start()
    {
        OnArrive.Invoke();
        OnSay.Invoke(Greeting);
    }

    protected override void Update() => Updates++;
}

public class Counter : Component
{
    public int Total;
    [NotSerialized] public readonly List<string> Heard = new();
    [NotSerialized] public int Updates;

    public void Add(int amount) => Total += amount;
    /// <summary>
    /// Shares its name with the int version on purpose of overload choice: a callback naming "Add"
    /// is matched by its argument. A number fits the first and a Counter this one, while a text
    /// such as "three" fits neither.
    /// </summary>
    public void Add(Counter other) => Total += other.Total;
    public void Bump() => Total++;
    public void Hear(string text) => Heard.Add(text);
    /// <summary>
    /// Stores the enum's name, so Mood.Excited is heard as "Excited".
    /// </summary>
    public void SetMood(Mood mood) => Heard.Add(mood.ToString());

    protected override void Update() => Updates++;
}

/// <summary>Flags with no name for none set.</summary>
[Flags]
public enum Cues { Light = 1, Bell = 2 }

public class Signal : Component
{
    public Cues Cues;
    public Mood Mood;
}

/// <summary>A field a document can't hold: a dictionary.</summary>
public class Ledger : Component
{
    public Dictionary<string, int> Entries = new();
}

/// <summary>Shares its short name with <see cref="Elsewhere.Twin"/>, so documents must use the full name.</summary>
public class Twin : Component;
