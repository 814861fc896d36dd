/*
 * Lists the sounds the game asks the audio manager for, so that what is wanted can be checked
 * against what is registered. Each entry pairs a name with the kind of lookup it needs and a note
 * on who asks. The table is built once, when the class is first initialised, and SoundSet.Missing
 * walks it to report the names that have no sound. The path constants are shared with SoundSet,
 * which names or groups clips by them, so the two sides agree on spelling.
 */
namespace Quillmarsh.Game;

/// <summary>
/// The kind picks the check in SoundSet.Missing: Group goes to HasGroup, and any other value,
/// including one added later, goes to HasClip.
/// </summary>
public enum SoundKind
{
    /// <summary>An effect played by clip name through the audio manager.</summary>
    Effect,
    /// <summary>A song played as the music track.</summary>
    Song,
    /// <summary>A clip loaded by resource path (voices).</summary>
    Resource,
    /// <summary>A named group of clips that is asked for as a whole.</summary>
    Group,
}

/// <summary>One sound the game asks the audio manager for, and who asks.</summary>
public readonly record struct SoundName(string Name, SoundKind Kind, string UsedBy);

/// <summary>Every clip, song, voice and group name the game's code asks for.</summary>
public static class SoundNames
{
    /// <summary>
    /// Filled by Build during static initialisation. Build may use the constants declared further
    /// down because they are fixed at compile time; a static readonly field placed below this one
    /// would still be null when Build runs. The array is shared, so treat its elements as
    /// read-only.
    /// </summary>
    public static readonly SoundName[] All = Build();

    private static SoundName[] Build()
    {
        var list = new List<SoundName>
        {
            // Effects
            new("alarmring", SoundKind.Effect, "break starts"),
            new("appearslam", SoundKind.Effect, "bombird appears"),
            new("beep", SoundKind.Effect, "bomb fuse"),
            new("birdhop", SoundKind.Effect, "bird hops"),
            new("bombfrenzy", SoundKind.Effect, "big bomb arrives"),
            new("bombwarning", SoundKind.Effect, "a fuse nearly out"),
            new("chirp", SoundKind.Effect, "bird set-up"),
            new("chomp", SoundKind.Effect, "sandwich break"),
            new("coin", SoundKind.Effect, "coin appears, first-clear bonus"),
            new("coincollect", SoundKind.Effect, "coin delivered"),
            new("crashcymbal", SoundKind.Effect, "unlock, reward, ending"),
            new("crowdcheer", SoundKind.Effect, "all clear, unlock, reward, ending"),
            new("drop", SoundKind.Effect, "bird slides off a scoop"),
            new("drumroll", SoundKind.Effect, "present opens"),
            new("eggbreak", SoundKind.Effect, "egg hatches"),
            new("eggcrack", SoundKind.Effect, "egg cracks"),
            new("explosion3", SoundKind.Effect, "bomb blast"),
            new("frenzy", SoundKind.Effect, "frenzy starts"),
            new("good", SoundKind.Effect, "checkmark, options, practice results"),
            new("Holy9", SoundKind.Effect, "frenzy and bomb frenzy"),
            new("meh", SoundKind.Effect, "pigeon"),
            new("mouthtap", SoundKind.Effect, "tap marker"),
            new("piggy", SoundKind.Effect, "money bag runs"),
            new("piggyhit", SoundKind.Effect, "money bag knocked"),
            new("pop", SoundKind.Effect, "bird pops off, pop-ins"),
            new("powerupgrade", SoundKind.Effect, "shop purchase"),
            new("puffaway", SoundKind.Effect, "money bag vanishes"),
            new("rushhour", SoundKind.Effect, "rush hour"),
            new("scoop3", SoundKind.Effect, "scoop flings"),
            new("scoop5", SoundKind.Effect, "developer sound test"),
            new("shopdoor", SoundKind.Effect, "shop door, customer arrives"),
            new("shovelscoop", SoundKind.Effect, "bird boards a scoop"),
            new("slap", SoundKind.Effect, "saw knocks a scoop"),
            new("SLURP", SoundKind.Effect, "coffee break"),
            new("swoosh", SoundKind.Effect, "scoop appears"),
            new("ticktock", SoundKind.Effect, "timer power-up"),
            new("timpani", SoundKind.Effect, "bird spawn flight"),
            new("tvchangechannel", SoundKind.Effect, "TV knob"),
            new("warning", SoundKind.Effect, "order about to fail"),
            new("wrong", SoundKind.Effect, "wrong bird, failed order"),
            // Songs
            new("menu", SoundKind.Song, "mall song"),
            new("game", SoundKind.Song, "game song"),
            new("chirptune_menu", SoundKind.Song, "mall song, TV channel 4"),
            new("chirptune_game", SoundKind.Song, "game song, TV channel 4"),
            new("shopping-mall", SoundKind.Song, "mall ambience at start"),
            new("endcredits", SoundKind.Song, "end credits"),
            // Groups
            new("ScoopVoice", SoundKind.Group, "speech window syllables"),
            new(SpeechBurdur, SoundKind.Group, "developer speech test"),
        };
        // Gives ScoopVoice/quillmarsh0 to ScoopVoice/quillmarsh7, one for each of the eight notes
        // in SoundSet.ScoopVoiceLadder. Change both together: with a shorter ladder, Missing would
        // report the leftover names.
        for (int i = 0; i < 8; i++) list.Add(new(ScoopVoicePath + i, SoundKind.Resource, "scoop voice loader"));
        // Runs from QuilloVoices/scoop0 to QuilloVoices/scoop11. SoundSet makes these calls by
        // TitleVoiceArt.CallCount, so keep the 12 in step with it.
        for (int i = 0; i < 12; i++) list.Add(new(TitleVoicePath + i, SoundKind.Resource, "title voices"));
        return list.ToArray();
    }

    /// <summary>
    /// The index follows directly with no separator, both here and in SoundSet.ScoopVoice.
    /// </summary>
    public const string ScoopVoicePath = "ScoopVoice/quillmarsh";
    /// <summary>The speech test's syllables, registered in the group of the same name.</summary>
    public const string SpeechBurdur = "speech-burdur";
    /// <summary>
    /// SoundSet.GroupOf matches this prefix by ordinal comparison, slash included, to put a clip in
    /// the SpeechBurdur group.
    /// </summary>
    public const string SpeechBurdurPath = "speech-burdur/";
    public const string TitleVoicePath = "QuilloVoices/scoop";
}
