using Tarrow.Engine;

namespace Tarrow.Kv;

public sealed partial class RhythmGameController
{
    /// <summary>
    /// The in-level tutorial: it plays the tutorial chart's notes itself while the hand shows the
    /// moves, hands the wheel to the player at the chart's commands, and freezes the music at a note
    /// until the player holds the move that note asks for.
    /// </summary>
    public sealed class RhythmGuide
    {
        public const string GuideMusicName = "Guide";
        /// <summary>A shape must be held in its perfect window this long, a roll spun this long, before the music goes on.</summary>
        public const float ShapeHold = 0.5f, RollHold = 0.2f;

        private readonly RhythmGameController game;
        private readonly InternalUIController? ui;
        public BeatType curCheck = BeatType.None;
        public float matchedtime;

        /// <summary>The game plays the notes itself.</summary>
        public bool auto { get; private set; } = true;

        public RhythmGuide(RhythmGameController game)
        {
            this.game = game;
            ui = InternalUIController.Instance;
            ui?.ShowGuide();
            ui?.HideBaseNode();
            game.disk?.ShowHandGuide();
            game.guidArrowAnim?.Transform.Parent?.SceneObject.SetActive(true);
            var data = GameCacheData.Instance;
            if (data != null) data.PlayLevelType = "guide";
            bool isNew = GameManager.Instance?.isDayNew ?? false;
            AnalyticsUtility.Track_Level_In(GuideMusicName, isNew, data?.PlayLevelType ?? "guide");
            AnalyticsUtility.Track_Level_Start(GuideMusicName, isNew);
        }

        /// <summary>A text event of the tutorial chart: a command, or else a trigger for the overlay's animators.</summary>
        public void OnMusicEvent(ChartEvent evt)
        {
            if (!evt.HasTextValue) return;
            string text = evt.GetTextValue() ?? "";
            if (text == "1000") return;
            var disk = game.disk;
            double at = evt.StartSample / (double)game.SampleRate;
            game.Tutorial.GuideLog.Command(text, at);
            switch (text)
            {
                case "true":
                    auto = false;
                    if (disk != null)
                    {
                        disk.TouchEnable = true;
                        disk.BackToFree(true);
                    }
                    break;
                case "false":
                    if (disk != null)
                    {
                        disk.TouchEnable = false;
                        disk.BackToFree(true);
                    }
                    auto = true;
                    break;
                case "Show": ShowGuideView(); break;
                case "Hide":
                    HideGuideView();
                    disk?.BackToFree(true);
                    break;
                case "GUID1": WaitForShape(BeatType.Triangle, disk?.guid1, disk?.guid14, text, at); break;
                case "GUID2": WaitForShape(BeatType.Square, disk?.guid2, disk?.guid24, text, at); break;
                // The wheel never shows a circle: this wait ends only by a jump.
                case "GUID3": WaitForShape(BeatType.Circular, null, null, text, at); break;
                case "GUIDLeft": WaitForRoll(BeatType.RollLeft, BeatType.RollRight, text, at); break;
                case "GUIDRight": WaitForRoll(BeatType.RollRight, BeatType.RollLeft, text, at); break;
                default:
                    ui?.guideAnimator?.SetTrigger(text);
                    game.guidArrowAnim?.SetTrigger(text);
                    break;
            }
        }

        private void Freeze()
        {
            if (game.audioCom != null) game.audioCom.Pitch = 0;
        }

        /// <summary>
        /// The music stops with a roll a beat away: only a spin its way can start, and the easier swipe of a
        /// roll close to the wheel starts it (a new player's first swipes are seldom fast).
        /// </summary>
        private void WaitForRoll(BeatType roll, BeatType refused, string command, double at)
        {
            Freeze();
            if (game.disk != null)
            {
                game.disk.DisableRolling = refused;
                game.disk.SwipeUp = true;
            }
            StartCheckGuidMatch(roll, command, at);
        }

        /// <summary>The music stops with the next note on the lane showing its ring and the wheel its marks for the shape.</summary>
        private void WaitForShape(BeatType shape, SceneObject? window, SceneObject? way, string command, double at)
        {
            Freeze();
            window?.SetActive(true);
            way?.SetActive(true);
            StartCheckGuidMatch(shape, command, at);
            ShowFirstNoteHint();
        }

        private void StartCheckGuidMatch(BeatType tp, string command, double at)
        {
            curCheck = tp;
            matchedtime = 0;
            var bg = game.guidBGAnim;
            if (bg != null)
            {
                bg.SceneObject.SetActive(true);
                bg.Play("Hold", 0, 0f);
            }
            game.Tutorial.GuideLog.WaitStarted(command, tp, at);
            // The automatic player makes the move a wait asks for, as a player would.
            game.Tutorial.AnswerWait(tp);
        }

        /// <summary>The first note still to come on the lane shows its hint ring.</summary>
        private void ShowFirstNoteHint()
        {
            var notes = game.Notes.OnLane;
            for (int i = 0; i < notes.Count; i++)
            {
                if (notes[i] is NoteTap tap && !tap.check)
                {
                    tap.guide?.SetActive(true);
                    return;
                }
            }
        }

        /// <summary>The frozen wait: the music goes on once the move has been held long enough in a row.</summary>
        public void Update(float dt)
        {
            if (curCheck == BeatType.None) return;
            var disk = game.disk;
            if (disk == null) return;
            if (curCheck is BeatType.RollLeft or BeatType.RollRight)
            {
                if (disk.State == curCheck)
                {
                    matchedtime += dt;
                    if (matchedtime > RollHold) Matched();
                }
                else matchedtime = 0;
                return;
            }
            if (disk.Matched(curCheck, out var level))
            {
                // A Great position is near enough not to start over, but only a perfect one counts.
                if (level != ComboType.Prefect) return;
                matchedtime += dt;
                if (matchedtime > ShapeHold) Matched();
            }
            else matchedtime = 0;
        }

        private void Matched()
        {
            game.Tutorial.GuideLog.WaitEnded(matchedtime, "held");
            curCheck = BeatType.None;
            matchedtime = 0;
            if (game.audioCom != null) game.audioCom.Pitch = game.MusicSpeed;
        }

        /// <summary>A jump ends a wait however far it had got.</summary>
        public void EndWait()
        {
            if (curCheck == BeatType.None) return;
            game.Tutorial.GuideLog.WaitEnded(matchedtime, "jump");
            curCheck = BeatType.None;
            matchedtime = 0;
            var disk = game.disk;
            HideHints(disk);
            game.guidBGAnim?.SceneObject.SetActive(false);
        }

        private static void HideHints(Disk? disk)
        {
            disk?.guid1?.SetActive(false);
            disk?.guid14?.SetActive(false);
            disk?.guid2?.SetActive(false);
            disk?.guid24?.SetActive(false);
        }

        public void ShowGuideView()
        {
            game.disk?.PlayHandGuide("In");
            if (game.guideCamera != null) game.guideCamera.OrthographicSize = game.guideScreenSize;
            game.SetGuideCamera(true);
            ui?.ShowCombo(false);
        }

        public void HideGuideView()
        {
            game.disk?.PlayHandGuide("Out");
            game.StartDelay(0.5f, AfterGuideViewOut);
        }

        private void AfterGuideViewOut()
        {
            if (game.guideCamera != null) game.guideCamera.OrthographicSize = 10;
            game.SetGuideCamera(false);
            ui?.ShowCombo(true);
        }

        /// <summary>The automatic player is about to make a move: the hand shows it first.</summary>
        public void StartAutoCtrl(BeatType t, LongPressType l)
        {
            if (!auto) return;
            var disk = game.disk;
            if (disk == null) return;
            string? state = t switch
            {
                BeatType.Triangle => AtRest(disk) ? "Guide_M_L" : disk.State == BeatType.Square ? "Guide_R_L" : null,
                BeatType.Square => AtRest(disk) ? "Guide_M_R" : disk.State == BeatType.Triangle ? "Guide_L_R" : null,
                BeatType.RollLeft when l == LongPressType.First => "Guide_SlidL",
                BeatType.RollRight when l == LongPressType.First => "Guide_SlidR",
                _ => null,
            };
            if (state != null) disk.PlayHandGuide(state);
        }

        // The wheel stands in the middle (a command has just freed it), up to a rounding.
        private static bool AtRest(Disk disk) => MathF.Abs(disk.CurrentAngle) < 0.5f;

        /// <summary>A note was met: the wait's marks go away.</summary>
        public void EndAutoCtrl(BeatType t, LongPressType l)
        {
            var disk = game.disk;
            if (t == BeatType.Triangle)
            {
                disk?.guid1?.SetActive(false);
                disk?.guid14?.SetActive(false);
            }
            else if (t == BeatType.Square)
            {
                disk?.guid2?.SetActive(false);
                disk?.guid24?.SetActive(false);
            }
            game.guidBGAnim?.SceneObject.SetActive(false);
        }

        /// <summary>The tutorial chart is over: the overlay goes and the tutorial counts as won.</summary>
        public void GuideMusicFinish()
        {
            EndWait();
            ui?.HideGuide();
            ui?.ShowBaseNode();
            game.disk?.HideHandGuide();
            game.guidArrowAnim?.Transform.Parent?.SceneObject.SetActive(false);
            var data = GameCacheData.Instance;
            AnalyticsUtility.Track_Level_Victory(GuideMusicName, 0, 0, 0, null, GameManager.Instance?.isDayNew ?? false, data?.PlayLevelType ?? "guide");
        }
    }
}
