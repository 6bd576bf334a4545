/*
 * Holds scene documents as JSON text whose parts refer to each other by id. SharedAssets declares
 * the asset "day", which Tour and Annex use without declaring it, so it must be known before
 * either is read. The writer tests rely on exact names, order and numbers, such as Guide being the
 * second root and the counter starting at 10, so an edit here has to be matched there.
 */
namespace Kinora.Engine.Tests.Documents;

/// <summary>The documents the scene tests load: a shared asset document and a scene that uses every kind of value.</summary>
internal static class TourDocuments
{
    /// <summary>
    /// Volume is the whole number 1 here and 0.25 in Tour, so the same field is read from both
    /// spellings.
    /// </summary>
    public const string SharedAssets = """
        {
          "assets": [
            { "id": "day", "type": "TourTheme", "name": "Day", "fields": { "Title": "Day walk", "Volume": 1 } }
          ]
        }
        """;

    /// <summary>
    /// One set of ids covers assets ("night"), objects ("hall", "door", "counter") and components
    /// ("tally", "guide"), and both "ref" and "target" draw on it. The values include edge cases:
    /// Distance is beyond the 32-bit range, Level is the largest byte, Optional and Home are null,
    /// and the second Route entry leaves out Offset and Listener. Guide is named by its full type
    /// name and Counter by its short one. The comment line inside means a strict JSON parser would
    /// reject the text.
    /// </summary>
    public const string Tour = """
        {
          // Authors may comment their documents.
          "assets": [
            { "id": "night", "type": "TourTheme", "name": "Night",
              "fields": { "Title": "Night walk", "Volume": 0.25, "Fallback": { "ref": "day" } } }
          ],
          "objects": [
            {
              "id": "hall", "name": "Hall", "tag": "Stage", "layer": 3,
              "position": [1, 0, 0], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "children": [
                { "id": "door", "name": "Door", "position": [0, 0, 1] },
                { "id": "counter", "name": "Counter",
                  "components": [ { "id": "tally", "type": "Counter", "fields": { "Total": 10 } } ] },
                { "name": "Hidden", "active": false, "components": [ { "type": "Counter" } ] }
              ]
            },
            {
              "name": "Guide", "tag": "Player",
              "components": [
                { "id": "guide", "type": "Kinora.Engine.Tests.Documents.Guide", "fields": {
                    "Visits": -3, "Distance": 9000000000, "Level": 255, "Speed": 2.5, "Precise": 0.125, "Fee": 12.75,
                    "Talkative": true, "Greeting": "welcome", "Optional": null,
                    "Mood": "Curious", "Senses": "Sight, Sound",
                    "Offset2": [1, 2], "Offset": [1, 2, 3], "Tint": [0.5, 0.25, 0.125, 1], "Facing": [0, 90, 0],
                    "Numbers": [1, 2, 3], "Words": ["a", "b"],
                    "Route": [
                      { "Label": "start", "Offset": [0, 0, 1], "Listener": { "ref": "tally" } },
                      { "Label": "end", "Pause": 3 }
                    ],
                    "Reach": { "Min": 0.5, "Max": 4 },
                    "Home": null,
                    "_secret": "hidden",
                    "Door": { "ref": "door" },
                    "Anchor": { "ref": "hall" },
                    "Counter": { "ref": "tally" },
                    "CounterOfObject": { "ref": "counter" },
                    "OwnerOfCounter": { "ref": "tally" },
                    "Theme": { "ref": "night" },
                    "Themes": [ { "ref": "night" }, { "ref": "day" } ],
                    "OnArrive": [
                      { "target": "tally", "method": "Add", "argument": 3 },
                      { "target": "tally", "method": "Bump" },
                      { "target": "night", "method": "Rename", "argument": "Late walk" }
                    ],
                    "OnSay": [
                      { "target": "tally", "method": "Hear", "passEventArgument": true },
                      { "target": "tally", "method": "SetMood", "argument": "Excited" }
                    ]
                } },
                { "type": "Counter", "enabled": false }
              ]
            }
          ]
        }
        """;

    /// <summary>Another scene sharing the library's asset.</summary>
    public const string Annex = """
        { "objects": [ { "name": "Annex", "components": [ { "type": "Guide", "fields": { "Theme": { "ref": "day" } } } ] } ] }
        """;
}
