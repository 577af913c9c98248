/*
 * Runs a match as a chain of phases that Update steps through, driven by flags. InitBool asks for
 * the start screen; SatetPressed or StartRoom spawns the creatures and asks for loading; a full
 * bar leads to the countdown, then the match clock, then the end screen. EndPressed reloads the
 * scene, and UIShow_completed clears the match and prepares the next. IsRun is shared by the
 * loading, game and end phases as a mark that the entry work is done, so a phase must clear it on
 * leaving. Screens are switched through UIBase.ChooseUI, and the profile and player come from
 * Init.
 */
using System.Numerics;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The match's main loop: start screen, loading bar, countdown, match clock, end screen.</summary>
public partial class UIShow : Component, ILocalizedView
{
    /// <summary>
    /// The phase flags and the experience to credit, held per world through s_state, so the static
    /// properties below act on the current world's values and not on one process-wide set.
    /// </summary>
    private sealed class State
    {
        public bool IsStartUIShow, IsGameUIShow, IsEndUIShow, IsStart;
        public int cutexp;
        public IEndScreenAds Ads = new TopOnEndScreenAds();
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    public static bool IsStartUIShow { get => S.IsStartUIShow; set => S.IsStartUIShow = value; }
    public static bool IsGameUIShow { get => S.IsGameUIShow; set => S.IsGameUIShow = value; }
    public static bool IsEndUIShow { get => S.IsEndUIShow; set => S.IsEndUIShow = value; }
    public static bool IsStart { get => S.IsStart; set => S.IsStart = value; }
    public static int cutexp { get => S.cutexp; set => S.cutexp = value; }

    /// <summary>The best-score line; the three leading code points are part of the authored format.</summary>
    public const string MaxGradeFormat = "\u0617\u0006\u001A最高得分：<size=57>{0}</size>";

    /// <summary>What is drawn: the leading code points are invisible marks no font carries, so they are left out.</summary>
    public static readonly string MaxGradeShown = MaxGradeFormat.TrimStart('\u0617', '\u0006', '\u001A');

    public const int NameLimit = PlayerInfo.NameLimit;

    public LoadingAnimation? anLoading;
    public Slider? loading;
    public Button? StartGame;
    public Button? reStart;
    public InputField? inputText;
    /// <summary>
    /// One counter for two clocks: 3 down to 0 in the countdown, then 120 down to 0 as match
    /// seconds. It is -1 before the first match and after a finished one.
    /// </summary>
    public int i = -1;
    public Button? DoubleReward;
    /// <summary>
    /// Seconds left until i takes its next step; it runs down only while IsGameUIShow is set.
    /// </summary>
    public float time = 1f;
    public Text? MaxGrade;
    public Button[] SkinChoose = Array.Empty<Button>();
    public Button? Return;
    public Button? SkinChange;
    /// <summary>
    /// Marks in button order, matched by position in HighlightShow: mark k belongs to button k as
    /// long as no button before it lacks a "highlight" child.
    /// </summary>
    public List<Node> highlights = new();
    public Node? moveCamera;
    /// <summary>
    /// A request for the loading phase; it stays pending until the spawner reports IsCharacterEnd.
    /// </summary>
    public bool IsLoadUIShow;
    /// <summary>
    /// True once the current phase has done its entry work. Left true on a change of phase, it
    /// would make the next one skip its ChooseUI call.
    /// </summary>
    public bool IsRun;

    protected override void Start()
    {
        var ui = MonoSingleton<UIBase>.Instance();
        var init = MonoSingleton<Init>.Instance();
        DoubleReward = UIBase.Need(ui.EndUI!, "Reward/ReStart").GetComponent<Button>();
        DoubleReward?.OnClick.AddListener(DoubleRewardPressed);
        anLoading = Node.Find("_Scene/UI/Loading/Slider/Fill/Image")?.GetComponent<LoadingAnimation>();
        loading = Node.Find("_Scene/UI/Loading/Slider")?.GetComponent<Slider>();
        inputText = Node.Find("_Scene/UI/Start/ChangeName/Bg/InputField")?.GetComponent<InputField>();
        if (inputText != null)
        {
            // typing stops at the limit, counted in characters as shown
            inputText.LimitCountsTextElements = true;
            inputText.CharacterLimit = NameLimit;
            inputText.Text = Texts.PlayerName(init.playerInfo!.Name);
            // Typed names are shown as typed, never as markup.
            if (inputText.TextComponent != null) inputText.TextComponent.RichText = false;
            // a character the font cannot draw would take a place and show nothing: it is refused, and the player told why
            inputText.RefuseUndrawable = true;
            inputText.OnRefused.AddListener(_ =>
            {
                var toast = BrantioGame.Game.Toast;
                if (toast.IsAlive()) toast!.MakeText(Texts.Script("Toast.NameUndrawable"));
            });
        }
        StartGame = Node.Find("_Scene/UI/Start/GameStart")?.GetComponent<Button>();
        StartGame?.OnClick.AddListener(SatetPressed);
        reStart = Node.Find("_Scene/UI/End/ReStart")?.GetComponent<Button>();
        reStart?.OnClick.AddListener(EndPressed);
        MaxGrade = UIBase.Need(ui.StartUI!, "GradeBg/Grade").GetComponent<Text>();
        SkinChange = UIBase.Need(ui.StartUI!, "Skin/Button").GetComponent<Button>();
        SkinChange?.OnClick.AddListener(OpenSkin);

        var content = UIBase.Need(ui.SkinChangeChooseButton!, "Scroll View/Viewport/Content");
        SkinChoose = content.GetComponentsInChildren<Button>(true).ToArray();
        var names = init.pellunProperty?.PellunName ?? new List<string>();
        highlights.Clear();
        for (int k = 0; k < SkinChoose.Length; k++)
        {
            // A copy for each pass: the listeners run long after the loop, and a captured k would
            // give them all SkinChoose.Length.
            int n = k;
            var b = SkinChoose[k];
            b.OnClick.AddListener(() => SkinChanged(n));
            var label = b.Node.FindChild("Text")?.GetComponent<Text>();
            if (label != null && k < names.Count) label.Content = SkinName(names, k);
            var mark = b.Node.FindChild("highlight");
            if (mark != null) highlights.Add(mark);
        }
        HighlightShow(init.playerInfo!.Id);
        Return = UIBase.Need(ui.SkinChangeChooseButton!, "Scroll View/Return").GetComponent<Button>();
        Return?.OnClick.AddListener(SkinRetrun);
        InitBannerAd();
    }

    protected override void Update()
    {
        var ui = MonoSingleton<UIBase>.Instance();
        var init = MonoSingleton<Init>.Instance();
        var spawner = MonoSingleton<CharacterBase>.Instance();

        // A one-shot request: the flag is cleared in the same pass. If it stayed set, the start
        // screen would be raised each frame and the skin screen could not stay open.
        if (IsStartUIShow)
        {
            loadInterstitialAd();
            InitVideoAd();
            if (MaxGrade != null) MaxGrade.Content = BestScoreLine(init.playerInfo!.MaxGrade);
            // Both end-screen buttons are disabled when pressed; they are made pressable again
            // here for the next match.
            if (DoubleReward != null) DoubleReward.Interactable = true;
            if (reStart != null) reStart.Interactable = true;
            ui.ChooseUI(ui.StartUI);
            IsStartUIShow = false;
            var p = init.playerInfo!;
            ui.StartUI!.FindChild("Exp")?.GetComponent<RankUI>()?.DoTargetTier(p.level, p.currentSmallRank, p.exp);
        }

        if (IsLoadUIShow && spawner.IsCharacterEnd)
        {
            if (!IsRun)
            {
                ui.ChooseUI(ui.LoadUI);
                if (init.camera_main != null) init.camera_main.Enabled = true;
                IsRun = true;
            }
            anLoading?.Play();
            // Progress is counted in frames, not in loaded work: a slider from 0 to 1 needs about
            // 50 frames.
            if (loading != null) loading.Value += 0.02f;
            // The small tolerance absorbs float error from the repeated additions, which could
            // stop just short of the maximum. Without a slider, loading ends on its first frame.
            if (loading == null || loading.Value >= loading.MaxValue - 1e-4f)
            {
                // Cleared so that the next match's loading waits for its own spawning to end.
                spawner.IsCharacterEnd = false;
                IsLoadUIShow = false;
                anLoading?.Stop();
                ui.LoadUI!.SetActive(false);
                ui.ReBorn!.SetActive(false);
                // Cleared before the game block below, which runs in this same Update and needs it
                // to do its entry work.
                IsRun = false;
                IsGameUIShow = true;
                // The match display stays hidden behind the countdown panel until the countdown
                // ends.
                ui.GameUI!.FindChild("GameIn")?.SetActive(false);
                // Start of the countdown: the steps write 2, 1 and 0 to the label, and the 3 is
                // already there, put back by the previous countdown.
                i = 3;
                if (loading != null) loading.Value = 0f;
                // the floating score texts of the first bites are made now, not in the frames they show
                ui.PrepareAddScoreTexts(10);
                // what loading left behind is collected now, behind the loading screen, not in the middle of the match;
                // not where other worlds share the process: a full collection would stop their frames too
                if (!EngineWorld.SideBySide) GC.Collect();
            }
        }

        if (IsGameUIShow)
        {
            if (!IsRun)
            {
                init.PlayerRankPanel?.Refresh();
                ui.GameUI!.FindChild("Panel")?.SetActive(true);
                ui.ChooseUI(ui.GameUI);
                IsRun = true;
                // Done on entry to the game phase, when the spawner has finished and the
                // creatures' node names can be copied to their labels.
                foreach (var c in CharacterBase.pellun)
                {
                    if (!c.IsAlive() || c.playerName == null) continue;
                    // Names are shown as typed, never as markup.
                    c.playerName.RichText = false;
                    c.playerName.Content = c.Node.Name;
                }
            }
            time -= Time.DeltaTime;
            // The countdown. IsStart stays true until InitBool clears it; a match begun with it
            // still set would skip this branch and count from 3 as match time.
            if (!IsStart)
            {
                // Reached on the frame after i became 0, so the 0 is barely seen. The label is
                // reset for the next match, and the counter is reused as 120 seconds of match
                // time.
                if (i < 1)
                {
                    SetText(ui.GameUI!, "Panel/Time", "3");
                    ui.AIShow!.SetActive(true);
                    i = 120;
                    IsStart = true;
                    ui.GameUI!.FindChild("GameIn")?.SetActive(true);
                    ui.GameUI!.FindChild("Panel")?.SetActive(false);
                    ui.timeshowparent!.SetActive(true);
                }
                else if (time < 0f)
                {
                    // Set to a full second, not increased by one, so a long frame takes one step
                    // at most and its overshoot is dropped.
                    time = 1f;
                    i--;
                    SetText(ui.GameUI!, "Panel/Time", i.ToString());
                }
            }
            // One step of the match clock. The first one gives i = 119, shown as "01:59"; i = 60
            // gives "01:00".
            if (IsStart && time < 0f)
            {
                i--;
                if (i > 5)
                {
                    ui.timeShow!.Content = (i / 60).ToString("00") + ":" + (i % 60).ToString("00");
                }
                else
                {
                    // True just at the first of the last five seconds: at i = 5 the small clock
                    // gives way to the big one, and the later steps change the number alone.
                    if (ui.timeshowparent!.ActiveSelf)
                    {
                        ui.EndTime!.SetActive(true);
                        ui.timeshowparent.SetActive(false);
                    }
                    ui.endtimeShow!.Content = i.ToString();
                }
                // The counter passes 60 once in a match, so the last-minute banner appears once;
                // it is destroyed after 2 s.
                if (i == 60 && ui.TimeOut != null)
                {
                    var banner = Node.Instantiate(ui.TimeOut, ui.UI);
                    SetText(banner, "Text", Texts.Script("Hud.LastMinute"));
                    banner.TweenScale(1.5f, 0.3f).SetEase(Ease.Linear);
                    Node.Destroy(banner, 2f);
                }
                // Also leaves a full second in hand for the next match's countdown.
                time = 1f;
                // Time is up: with IsRun cleared, the block below raises the end screen in this
                // same Update.
                if (i == 0)
                {
                    ui.EndTime!.SetActive(false);
                    IsEndUIShow = true;
                    IsGameUIShow = false;
                    i = -1;
                    IsRun = false;
                }
            }
        }

        // Runs once per match, since IsRun then stays true until InitBool clears it.
        if (IsEndUIShow && !IsRun)
        {
            Helper.vibration();
            ui.ChooseUI(ui.EndUI);
            EndUIShow();
            MatchDigest.Report();
            IsRun = true;
        }
    }

    /// <summary>The start screen's best-score line in the current language.</summary>
    public static string BestScoreLine(int score) => Texts.Format("Start.BestScoreFormat", score);

    /// <summary>Skin k's name in the current language; the table's name where the dictionary has none.</summary>
    public static string SkinName(IReadOnlyList<string> names, int k) => Texts.Data("Data.Skin." + k, names[k]);

    /// <summary>After a language switch: the texts this screen flow wrote itself.</summary>
    public void Relocalize()
    {
        // Covers the texts that are written once and would otherwise keep the old language.
        // Without a profile there is nothing to fill them from.
        var init = MonoSingleton<Init>.Instance();
        var profile = init.playerInfo;
        if (profile == null) return;
        if (MaxGrade != null) MaxGrade.Content = BestScoreLine(profile.MaxGrade);
        RenameRows();
        var registry = MonoSingleton<UIBase>.Instance();
        // Rewritten only while the overlay is open and the eater still exists, because the line
        // needs the eater's name.
        if (registry.RebornName != null && registry.RebornEater.IsAlive() && registry.ReBorn is { ActiveSelf: true })
            registry.RebornName.Content = Texts.Format("Hud.EatenBy", registry.RebornEater!.Name);
        // Assigned only when the localized form differs, so a name the switch does not affect is
        // left untouched in the box.
        if (inputText != null && Texts.PlayerName(inputText.Text) != inputText.Text) inputText.Text = Texts.PlayerName(inputText.Text);
        var names = init.pellunProperty?.PellunName ?? new List<string>();
        for (int k = 0; k < SkinChoose.Length && k < names.Count; k++)
        {
            var label = SkinChoose[k].Node.FindChild("Text")?.GetComponent<Text>();
            if (label != null) label.Content = SkinName(names, k);
        }
        var kills = MonoSingleton<UIBase>.Instance().killNumber;
        // Shows 0 kills while there is no live player, as on the start screen before a match.
        if (kills != null) kills.Content = Texts.Format("Hud.Kills", init.player.IsAlive() ? init.player!.killNumber : 0);
    }

    /// <summary>Back to the start-screen state.</summary>
    public void InitBool()
    {
        // Update raises the start screen on its next pass; the other flags are cleared so that no
        // earlier phase goes on. Clearing IsStart brings the countdown back for the next match.
        IsStartUIShow = true;
        IsEndUIShow = false;
        IsGameUIShow = false;
        IsLoadUIShow = false;
        IsRun = false;
        IsStart = false;
    }

    /// <summary>The start button: keeps the name, spawns the competitors and asks for the loading bar.</summary>
    public void SatetPressed()
    {
        var init = MonoSingleton<Init>.Instance();
        // The name goes into the profile before InitCharacter spawns the creatures.
        KeepName();
        var showcase = Node.Find("PlayerBorn");
        if (showcase != null) Node.Destroy(showcase);
        MonoSingleton<CharacterBase>.Instance().InitCharacter();
        // Searched for after spawning, since the creature has to exist to be found by its tag;
        // player is null if none is found.
        init.player = Node.FindWithTag("Player")?.GetComponent<CharacterControl>();
        IsLoadUIShow = true;
    }

    /// <summary>A room's match: its seats' creatures are spawned and the loading bar begins, as the start button does offline.</summary>
    internal void StartRoom(Pellun.Net.RoomSetup setup, int localSeat)
    {
        var init = MonoSingleton<Init>.Instance();
        var showcase = Node.Find("PlayerBorn");
        if (showcase != null) Node.Destroy(showcase);
        var spawner = MonoSingleton<CharacterBase>.Instance();
        spawner.InitRoom(setup, localSeat);
        // The seat tells which creature is the local one, so no search by tag is needed as in
        // SatetPressed.
        init.player = spawner.SeatCreature(localSeat);
        IsLoadUIShow = true;
    }

    /// <summary>The name typed on the start screen becomes the profile's (a match is about to be looked for or begun).</summary>
    public void KeepName()
    {
        var init = MonoSingleton<Init>.Instance();
        // An empty box leaves the profile's name as it was, and nothing is saved.
        if (inputText == null || string.IsNullOrEmpty(inputText.Text)) return;
        // cut by whole characters; a name of spaces only gets the default name
        string name = PlayerInfo.CutName(Texts.Drawable(inputText.Text));
        // Tested after filtering and cutting, because those steps can leave a text with nothing
        // but spaces.
        if (string.IsNullOrWhiteSpace(name)) name = PlayerInfo.DefaultName;
        // The box gets the form for display from Texts.PlayerName, while the profile below stores
        // the name itself.
        if (name != inputText.Text) inputText.Text = Texts.PlayerName(name);
        init.playerInfo!.Name = name;
        init.Save();
    }

    /// <summary>The restart button: credits the experience, saves and reloads the gameplay scene.</summary>
    public void EndPressed()
    {
        // Blocks a second press while the scene loads, which would credit the experience again;
        // the start-screen block in Update lifts it.
        if (reStart != null) reStart.Interactable = false;
        var init = MonoSingleton<Init>.Instance();
        if (cutexp != 0) init.playerInfo!.AddExp(cutexp);
        // Saved before the reload, so the credited experience is stored before UIShow_completed
        // resets the match.
        init.Save();
        SceneManager.LoadSceneAsync(1, UIShow_completed);
    }

    public void OpenSkin()
    {
        var ui = MonoSingleton<UIBase>.Instance();
        ui.ChooseUI(ui.SkinChangeChooseButton);
        // Looked up on each opening, because the camera hangs under PlayerBorn, which is destroyed
        // when a match starts. Without it the skin screen opens with no camera move.
        moveCamera = Node.Find("PlayerBorn/Camera");
        if (moveCamera == null) return;
        moveCamera.TweenLocalMove(new Vector3(-15f, 8f, 26f), 1f);
        moveCamera.TweenLocalRotate(new Vector3(42f, 62f, 0f), 1f);
    }

    public void SkinRetrun()
    {
        var ui = MonoSingleton<UIBase>.Instance();
        ui.ChooseUI(ui.StartUI);
        // The camera may be missing or gone with its parent since OpenSkin; the start screen is
        // back by then either way.
        if (moveCamera == null || moveCamera.IsDestroyed) return;
        moveCamera.TweenLocalMove(new Vector3(-22.53f, 6.15f, 22.68f), 1f);
        moveCamera.TweenLocalRotate(new Vector3(8.433f, 62.963f, 0f), 1f);
    }

    public void SkinChanged(int n)
    {
        var profile = MonoSingleton<Init>.Instance().playerInfo!;
        profile.Id = n;
        // The Id has to be a valid index into AIPath: with 5 paths, n = 5 is stored as 0.
        if (profile.Id >= CharacterBase.AIPath.Count) profile.Id = 0;
        HighlightShow(n);
        // The old model goes first, so two are not left standing. InstantiateModel takes no
        // argument, which is why the Id is stored before it is called.
        if (ShowModel.Model != null) Node.Destroy(ShowModel.Model);
        ShowModel.InstantiateModel();
    }

    public void HighlightShow(int n)
    {
        // Turns mark n on and the others off; an n outside the list turns them all off.
        for (int k = 0; k < highlights.Count; k++) highlights[k].SetActive(k == n);
    }

    /// <summary>
    /// Does nothing when the node or its Text is missing, unlike UIBase.Need, so content may leave
    /// these labels out.
    /// </summary>
    private static void SetText(Node parent, string path, string value)
    {
        var t = parent.FindChild(path)?.GetComponent<Text>();
        if (t != null) t.Content = value;
    }
}
