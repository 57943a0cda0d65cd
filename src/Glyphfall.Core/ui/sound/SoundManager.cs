using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.State;
using Quillmoth;

namespace Glyphfall.UI;

/// <summary>
/// Plays the scene's sounds by id through the platform audio, with one switch for music and one for
/// sound effects. Switching a kind off stops its sounds at once; switching music back on starts the
/// looping music again. Its save block ("sound_manager") keeps the two switches, both on by default.
/// </summary>
public sealed class SoundManager : SingletonComponent<SoundManager>, ISaveable
{
    public const string SaveBlockId = "sound_manager";

    public List<SoundInfo> soundInfos = [];

    /// <summary>The audio to play through; null uses the one registered with the runtime, and with none nothing sounds.</summary>
    public IAudio? audio;

    private readonly List<PlayingSound> playingAudioSources = [];
    private readonly List<PlayingSound> loopingAudioSources = [];
    private bool isMusicOn = true;
    private bool isSoundEffectsOn = true;
    private bool created;
    private int changes;

    public SoundManager(string name = "sound_manager")
        : base(name)
    {
    }

    public string SaveId => SaveBlockId;

    /// <inheritdoc/>
    public int ChangeCount => changes;

    public bool IsMusicOn => isMusicOn;

    public bool IsSoundEffectsOn => isSoundEffectsOn;

    /// <summary>
    /// False when the audio reports no sound device: nothing can sound whatever the switches say. With
    /// no audio at all (tests, tools) the switches are taken at their word.
    /// </summary>
    public bool IsSoundAvailable => Audio?.IsAvailable ?? true;

    /// <summary>One-shot sounds still playing (or waiting for their delay).</summary>
    public IReadOnlyList<PlayingSound> PlayingAudioSources => playingAudioSources;

    public IReadOnlyList<PlayingSound> LoopingAudioSources => loopingAudioSources;

    public bool HasSound(string id) => soundInfos.Exists(s => s.id == id);

    public void Play(string id) => Play(id, loop: false, playDelay: 0f);

    /// <summary>Plays the sound <paramref name="id"/>, after <paramref name="playDelay"/> seconds when above 0, unless its kind is switched off.</summary>
    public void Play(string id, bool loop, float playDelay)
    {
        var info = soundInfos.Find(s => s.id == id);
        if (info is null)
        {
            Runtime.Log.Error("[SoundManager] There is no Sound Info with the given id: " + id);
            return;
        }

        if (!IsOn(info.type) || Audio is not { } output)
        {
            return;
        }

        var delay = float.IsFinite(playDelay) && playDelay > 0f ? playDelay : 0f;
        var voice = output.Play(info.audioClip, info.clipVolume, loop, delay);
        (loop ? loopingAudioSources : playingAudioSources).Add(new PlayingSound(info, voice));
    }

    /// <summary>Stops every playing and looping instance of the sound <paramref name="id"/>.</summary>
    public void Stop(string id) => StopWhere(p => p.soundInfo.id == id);

    /// <summary>Stops every playing and looping sound of a kind.</summary>
    public void Stop(SoundType type) => StopWhere(p => p.soundInfo.type == type);

    public void SetSoundTypeOnOff(SoundType type, bool isOn)
    {
        if (IsOn(type) == isOn)
        {
            return;
        }

        if (type == SoundType.Music)
        {
            isMusicOn = isOn;
        }
        else
        {
            isSoundEffectsOn = isOn;
        }

        if (isOn)
        {
            PlayStartSounds(type);
        }
        else
        {
            Stop(type);
        }

        // The player's choice is progress too: written in the next frame, not only on the way out.
        changes++;
    }

    /// <summary>The save block: the two switches.</summary>
    public Dictionary<string, object> Save() => new()
    {
        ["is_music_on"] = isMusicOn,
        ["is_sound_effects_on"] = isSoundEffectsOn,
    };

    /// <summary>Reads the switches from the save manager's block; false when there is none.</summary>
    public bool LoadSave() => LoadSave(TryFind<SaveManager>(out var saves) ? saves.LoadSave(this) : null);

    /// <summary>
    /// Restores the switches from the block written by <see cref="Save"/>; false without one. A switch
    /// missing from the block stays on. Sounds already playing are not touched: the block is read
    /// before the scene starts its music.
    /// </summary>
    public bool LoadSave(JSONNode? block)
    {
        if (block is null || block.IsNone)
        {
            return false;
        }

        isMusicOn = !block.HasKey("is_music_on") || block["is_music_on"].AsBool;
        isSoundEffectsOn = !block.HasKey("is_sound_effects_on") || block["is_sound_effects_on"].AsBool;
        return true;
    }

    /// <summary>Made when it first joins an active stage: it joins the save and reads its switches, before the music starts.</summary>
    protected internal override void OnEnable()
    {
        if (created)
        {
            return;
        }

        created = true;
        if (TryFind<SaveManager>(out var saves))
        {
            saves.Register(this);
        }

        LoadSave();
    }

    protected internal override void Start()
    {
        foreach (var info in soundInfos.Where(s => s.playAndLoopOnStart).ToArray())
        {
            Play(info.id, loop: true, playDelay: 0f);
        }
    }

    /// <summary>Forgets the one-shot sounds that have finished.</summary>
    protected internal override void Update()
    {
        if (playingAudioSources.Count == 0)
        {
            return;
        }

        // A loop, not RemoveAll with a lambda: the closure over the output would be allocated every frame.
        var output = Audio;
        for (var i = playingAudioSources.Count - 1; i >= 0; i--)
        {
            if (output is null || !output.IsPlaying(playingAudioSources[i].audioSource))
            {
                playingAudioSources.RemoveAt(i);
            }
        }
    }

    /// <summary>The scene is going: its sounds go with it, or the next scene's music would play over them.</summary>
    protected internal override void OnDestroy()
    {
        StopWhere(_ => true);
        base.OnDestroy();
    }

    private IAudio? Audio => audio ?? (HasRuntime ? Runtime.FindSingle<IAudio>() : null);

    private bool IsOn(SoundType type) => type == SoundType.Music ? isMusicOn : isSoundEffectsOn;

    private void PlayStartSounds(SoundType type)
    {
        foreach (var info in soundInfos.Where(s => s.playAndLoopOnStart && s.type == type).ToArray())
        {
            Play(info.id, loop: true, playDelay: 0f);
        }
    }

    private void StopWhere(Predicate<PlayingSound> match)
    {
        var output = Audio;
        foreach (var list in new[] { playingAudioSources, loopingAudioSources })
        {
            foreach (var sound in list.Where(p => match(p)).ToArray())
            {
                output?.Stop(sound.audioSource);
                list.Remove(sound);
            }
        }
    }
}
