using Tarn.Engine;

namespace Tarn.Game;

// The record keeps the game's own lower-case name.
#pragma warning disable CS8981

/// <summary>One emote of a character: the animation state it plays, its key and its voices.</summary>
public sealed class expression
{
    /// <summary>Animation state played for the emote.</summary>
    public string name = string.Empty;

    /// <summary>Icon of the emote; a colour stands in for a picture.</summary>
    public Color emoteSprite = Color.White;

    /// <summary>Key that triggers it for the local player.</summary>
    public KeyCode keyCode = KeyCode.None;

    /// <summary>Seconds the emote lasts; the character is busy for that long.</summary>
    public float time = 3f;

    /// <summary>One is picked at random when the requesting player's gender is not 1.</summary>
    public List<AudioClip> maleVoices = [];

    /// <summary>One is picked at random when the gender is 1.</summary>
    public List<AudioClip> femaleVoices = [];
}
