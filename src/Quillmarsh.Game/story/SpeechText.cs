using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The typewriter speech window Alice talks in. A line comes in finished from its owner, types out one
/// character per <see cref="LetterTime"/> while syllables babble and the speaker's "Talk" animation runs,
/// and raises <see cref="Globals.Events.DialogFinished"/> the moment its last character shows.
/// </summary>
public sealed class SpeechText : Behaviour
{
    public const string TalkParameter = "Talk";
    public const float StartDelay = 0.2f;
    public const float JapaneseLetterTime = 0.05f;

    public GameObject? TapPrompt;
    public TextLabel Text = null!;
    public Animator? SpeakerAnimator;
    public string SpeechPool = SFXLoader.Group;
    public int PitchMax = 6;
    public float LetterTime = 0.025f;

    public int Pitch;
    public float SyllableTime;
    public bool KeepTalking;
    private AudioClip? activeClip;

    // The scene's letter time, which every language but Japanese goes back to.
    private float _sceneLetterTime = -1f;
    private RoutineHandle _letters, _speak;
    // A line has begun typing and was not stopped since (it may have typed to its end).
    private bool _typingBegun;
    // One of each runs at a time; a second waits in its pool while a line is handed over from the end of the last.
    private readonly RoutinePool<Typing> _typings = new(2);
    private readonly RoutinePool<Babbling> _babblings = new(2);
    private float _letterClock;
    private bool _pendingStart;
    private int _lastSpeakFrame = -1;

    /// <summary>The line now in the window (what the owner handed over).</summary>
    public string Line { get; private set; } = "";

    /// <summary>The last line has shown every character.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The clip of the last syllable.</summary>
    public AudioClip? ActiveClip => activeClip;

    /// <summary>Syllables played since the window was made, for tests and the look of a run.</summary>
    public int SyllablesPlayed { get; private set; }

    protected override void Update() => FollowLanguage();

    private void FollowLanguage()
    {
        if (_sceneLetterTime < 0f) _sceneLetterTime = LetterTime;
        LetterTime = Globals.language == "_ja" ? JapaneseLetterTime : _sceneLetterTime;
    }

    /// <summary>Shows a new line, cutting off whatever the window was saying. A talk value above 0 sets "Talk" while it types.</summary>
    public void UpdateDialogWindow(string newText, int talkVar)
    {
        StopSequences();
        // A start still pending from a line given a moment ago would type this one twice over.
        CancelInvoke(nameof(DelayedSpeak));
        FollowLanguage();
        Line = newText ?? "";
        IsComplete = false;
        Text.text = Line;
        Text.maxVisibleCharacters = 0;
        KeepTalking = true;
        SyllableTime = 1f;
        if (talkVar > 0 && SpeakerAnimator is not null) SpeakerAnimator.SetInteger(TalkParameter, talkVar);
        Pitch = DecorRandom.Range(2, Math.Max(3, PitchMax));
        TapPrompt?.SetActive(false);
        _pendingStart = true;
        if (isActiveAndEnabled) Invoke(nameof(DelayedSpeak), StartDelay);
    }

    /// <summary>Makes the delayed start of typing now, when the window is built, not at its first line.</summary>
    public void PrepareSpeak() => PrepareInvoke(nameof(DelayedSpeak));

    protected override void OnEnable()
    {
        // A line handed over while the window was hidden, or cut off by hiding it, types on once it shows.
        if (_pendingStart && !IsInvoking(nameof(DelayedSpeak))) Invoke(nameof(DelayedSpeak), StartDelay);
    }

    public void DelayedSpeak()
    {
        if (!isActiveAndEnabled)
        {
            _pendingStart = true;
            return;
        }
        _pendingStart = false;
        StopSequences();
        _letterClock = 0f;
        // The voice goes first, so even a line of one character is heard.
        var babble = _babblings.Take();
        babble.Window = this;
        _speak = Run(babble);
        var typing = _typings.Take();
        typing.Window = this;
        _letters = Run(typing);
        _typingBegun = true;
    }

    private void StopSequences()
    {
        StopRoutine(_letters);
        StopRoutine(_speak);
        _letters = _speak = default;
        _typingBegun = false;
    }

    /// <summary>Shows the line a character at a time.</summary>
    private sealed class Typing : ReusableRoutine
    {
        public SpeechText Window = null!;
        private int _frame;

        protected override void Clear() => Window = null!;

        protected override object? Step()
        {
            var w = Window;
            var text = w.Text;
            if (At == 0)
            {
                At = 1;
                // A line with nothing to show is done at once, so the owner waiting on it goes on.
                if (text.characterCount == 0)
                {
                    w.Finish();
                    return Done;
                }
            }
            else
            {
                // A routine started by a delayed call may resume in the frame it began: that frame's time is spent.
                if (Time.frameCount != _frame) w._letterClock += Time.deltaTime;
                if (w._letterClock < 0f)
                {
                    _frame = Time.frameCount;
                    return null;
                }
            }
            // Time is carried from frame to frame, so a line types at its letter time whatever the frame rate.
            while (true)
            {
                int count = text.characterCount;
                if (text.maxVisibleCharacters >= count) return Done;
                text.maxVisibleCharacters++;
                if (text.maxVisibleCharacters >= count)
                {
                    w.Finish();
                    return Done;
                }
                w._letterClock -= w.LetterTime;
                if (w._letterClock >= 0f) continue;
                _frame = Time.frameCount;
                return null;
            }
        }
    }

    private void Finish()
    {
        _pendingStart = false;
        KeepTalking = false;
        IsComplete = true;
        SpeakerAnimator?.SetInteger(TalkParameter, 0);
        EventRouter.Publish(Globals.Events.DialogFinished);
        TapPrompt?.SetActive(true);
    }

    /// <summary>Babbles a syllable whenever the last has nearly played, while the line types; one frame more after.</summary>
    private sealed class Babbling : ReusableRoutine
    {
        public SpeechText Window = null!;

        protected override void Clear() => Window = null!;

        protected override object? Step()
        {
            if (At == 1) return Done;
            var w = Window;
            if (!w.KeepTalking)
            {
                At = 1;
                return null;
            }
            if (Time.frameCount != w._lastSpeakFrame) w.SyllableTime += Time.deltaTime;
            w._lastSpeakFrame = Time.frameCount;
            if (w.activeClip is null || w.SyllableTime >= 0.9f * w.activeClip.length) w.SaySyllable();
            return null;
        }
    }

    public void SaySyllable()
    {
        // The voices join their group a moment after the scene starts: until then the window types in silence.
        if (!Audio.Manager.HasGroup(SpeechPool)) return;
        var clips = Audio.Manager.GetGroup(SpeechPool);
        int n = clips.Count;
        Pitch = Math.Clamp(Pitch, 0, n - 1);
        activeClip = clips[Pitch];
        if (n > 1)
        {
            int p = Pitch;
            do Pitch = Math.Clamp(p + DecorRandom.Range(-2, 3), 0, n - 1);
            while (Pitch == p);
        }
        Audio.Manager.PlayClip(activeClip, new SoundOptions { Volume = 1f, Pitch = 1f });
        SyllablesPlayed++;
        SyllableTime = 0f;
    }

    protected override void OnDisable()
    {
        // Hiding the window stops its typing and babbling; the line stays as far as it got.
        if (_typingBegun || IsInvoking(nameof(DelayedSpeak))) _pendingStart = !IsComplete;
        StopSequences();
        CancelInvoke(nameof(DelayedSpeak));
    }
}
