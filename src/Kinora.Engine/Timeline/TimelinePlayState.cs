/*
 * Separates paused, which keeps a player's built tracks, from stopped, which drops them.
 */
namespace Kinora.Engine.Timeline;

public enum TimelinePlayState
{
    Stopped,
    Playing,
    Paused,
}
