/*
 * Shows one own picture and lets the player choose how it is cut. OnShow loads the picture's
 * record, starts a single decode task and then a first worker pass over every difficulty. OnUpdate
 * polls that pass, takes over its cuts and preview, and starts another pass if the choice moved on
 * meanwhile. Only one pass is tracked at a time in m_work; the workers get cloned arrays and hand
 * back results, while fields, texture and widgets are changed by the popup's own methods.
 * KeepChoice passes the final difficulty, seed and cut to GalleryManager, on play and on hide.
 */
using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// One of the player's own pictures: its cut previewed, the five difficulties shown by the pieces each cut
/// gives ("12 pieces"), "Cut again" for another cut of the chosen one, and play, rename and delete. Cuts and the
/// preview are made on a worker; the choice is kept when the player plays or closes the popup.
/// </summary>
public sealed class PicturePopup : Popup
{
    public const string ID_PARAM = "id";

    /// <summary>Closing with this holds the <see cref="FreePlay"/> to start.</summary>
    public const string PLAY_PARAM = "play";

    public const string RENAME_POPUP = "renamePicture";
    public const string DELETE_POPUP = "deletePicture";

    private Label? m_title;
    private RawImage? m_preview;
    private Element? m_busy;
    /// <summary>
    /// The three button arrays have no slot for a difficulty 0, so difficulty d sits at index d -
    /// 1.
    /// </summary>
    private readonly Button?[] m_difficultyButtons = new Button?[DifficultyTable.MAX_DIFFICULTY];
    private readonly Label?[] m_difficultyTexts = new Label?[DifficultyTable.MAX_DIFFICULTY];
    private readonly Image?[] m_difficultyImages = new Image?[DifficultyTable.MAX_DIFFICULTY];
    private Sprite? m_selectedSprite;
    private Sprite? m_otherSprite;

    private OwnPicture? m_picture;
    private int m_difficulty;
    /// <summary>
    /// Indexed by the difficulty itself, unlike the button arrays: entry 0 is unused. A seed
    /// belongs to its difficulty, so switching between difficulties does not lose the cut reached
    /// in each.
    /// </summary>
    private readonly int[] m_seeds = new int[DifficultyTable.MAX_DIFFICULTY + 1];
    private readonly PuzzleProperties?[] m_cuts = new PuzzleProperties?[DifficultyTable.MAX_DIFFICULTY + 1];
    /// <summary>
    /// The decoded picture, started once per OnShow and shared by all later passes; it may finish
    /// with null when there is nothing to preview.
    /// </summary>
    private Task<RgbaImage?>? m_pixels;
    private Task<(PuzzleProperties?[] cuts, RgbaImage? preview)>? m_work;
    /// <summary>
    /// The difficulty the running pass was started for, which can differ from m_difficulty by the
    /// time it ends.
    /// </summary>
    private int m_workDifficulty;
    private Texture2D? m_previewTexture;
    /// <summary>
    /// Set by Refresh while a pass is running, so that OnUpdate starts one more when it ends.
    /// </summary>
    private bool m_previewWanted;

    public OwnPicture? picture => m_picture;

    public int difficulty => m_difficulty;

    /// <summary>Pieces of each difficulty's cut (index 1 to 5), 0 while not known.</summary>
    public int PieceCount(int d) => m_cuts[d]?.pieces?.Length ?? 0;

    /// <summary>Whether the cuts and preview are still being made.</summary>
    public bool busy => m_work != null;

    protected override void OnInit()
    {
        Utils.BindComponent(ref m_title, "Title", element);
        Utils.BindComponent(ref m_preview, "Preview", element);
        Utils.BindElement(ref m_busy, "Busy", element);
        for (int d = 1; d <= DifficultyTable.MAX_DIFFICULTY; d++)
        {
            // A missing button leaves its three entries null, which RefreshButtons skips.
            Button? button = Utils.FindTransform(element, "Difficulty" + d)?.GetComponent<Button>();
            m_difficultyButtons[d - 1] = button;
            m_difficultyTexts[d - 1] = button?.GetComponentInChildren<Label>(includeInactive: true);
            m_difficultyImages[d - 1] = button?.GetComponent<Image>();
        }

        m_selectedSprite = Resources.LoadSprite("Sprites/UI/ButtonGreen");
        m_otherSprite = Resources.LoadSprite("Sprites/UI/ButtonGrey");
    }

    protected override void OnShow(Dictionary<string, object?>? param)
    {
        string? id = GetParam<string?>(param, ID_PARAM, null);
        if (id == null)
        {
            // Shown again after the rename popup on top of it closed: the picture stays, its name may not.
            RefreshTitle();
            return;
        }

        // Everything of the picture shown before is dropped here, even when the new id is not
        // found. Clearing m_work does not stop a running task; it only means OnUpdate will not see
        // its result, so old cuts cannot land on this picture.
        m_picture = GalleryManager.instance?.FindOwn(id);
        Array.Clear(m_cuts);
        ReleasePreview();
        m_pixels = null;
        m_work = null;
        if (m_picture == null)
        {
            return;
        }

        m_difficulty = m_picture.difficulty;
        for (int d = 1; d <= DifficultyTable.MAX_DIFFICULTY; d++)
        {
            // Only the saved difficulty has a saved seed; the others start at 1. A picture saved
            // at difficulty 3 with seed 5 gives 1, 1, 5, 1, 1 for difficulties 1 to 5.
            m_seeds[d] = d == m_picture.difficulty ? m_picture.seed : 1;
        }

        RefreshTitle();
        string folder = GalleryManager.instance!.PictureFolder(id);
        IImageDecoder? decoder = Resources.imageDecoder;
        // Has to be set before StartWork, which does nothing while m_pixels is null.
        m_pixels = Task.Run(() => DecodePicture(Path.Combine(folder, OwnPictures.PICTURE_FILE), decoder));
        // The cuts were just cleared, so this makes all of them and each button can show its piece
        // count; later passes cut only the chosen one.
        StartWork(all: true);
        RefreshButtons();
    }

    protected override void OnHide()
    {
        KeepChoice();
    }

    protected override void OnUpdate()
    {
        if (m_work is { IsCompleted: true } work)
        {
            // Cleared before anything else, so a finished pass is handled once and StartWork below
            // can put a new one in its place.
            m_work = null;
            if (work.Status == TaskStatus.RanToCompletion)
            {
                (PuzzleProperties?[] cuts, RgbaImage? preview) = work.Result;
                for (int d = 1; d <= DifficultyTable.MAX_DIFFICULTY; d++)
                {
                    // A null from the worker means that difficulty could not be cut; it does not
                    // erase a cut already held.
                    m_cuts[d] = cuts[d] ?? m_cuts[d];
                }

                // If the player went from 2 to 4 during the pass, its preview shows 2 and is left
                // out; the pass started below draws 4.
                if (m_workDifficulty == m_difficulty && preview != null)
                {
                    ShowPreview(preview);
                }
            }
            else
            {
                Log.Warning($"[PicturePopup] The cuts of '{m_picture?.name}' could not be made: {work.Exception?.InnerException?.Message}");
            }

            // Requests made during a pass are merged: three clicks while it runs lead to one
            // further pass, for the difficulty chosen last.
            if (m_previewWanted || m_workDifficulty != m_difficulty)
            {
                m_previewWanted = false;
                StartWork(all: false);
            }

            RefreshButtons();
        }

        m_busy?.SetActive(m_work != null);
        if (Input.GetKeyUp(KeyCode.Escape))
        {
            OnClick("CloseButton");
        }
    }

    protected override void OnButtonClicked(string name)
    {
        // With no picture found, or after it was deleted, any button just closes the popup.
        if (m_picture == null)
        {
            Close(true, null);
            return;
        }

        // The prefix is 10 characters long, so "Difficulty3" parses "3". NumberStyles.None refuses
        // signs and blanks; a name that fails the test falls through to the switch, whose default
        // closes the popup.
        if (name.StartsWith("Difficulty", StringComparison.Ordinal) && int.TryParse(name.AsSpan(10), NumberStyles.None, CultureInfo.InvariantCulture, out int d) && DifficultyTable.IsKnown(d))
        {
            Choose(d);
            return;
        }

        switch (name)
        {
            case "CutAgainButton":
                m_seeds[m_difficulty]++;
                // StartWork reuses any cut that is not null, so the old one has to go before the
                // new seed can be used.
                m_cuts[m_difficulty] = null;
                Refresh();
                break;
            case "PlayButton":
                // Comes before FreePlay is built, because that takes its difficulty from the
                // picture's record and not from m_difficulty.
                KeepChoice();
                OwnPicture picture = m_picture;
                Close(false, PLAY_PARAM, new FreePlay(picture.name, picture.difficulty, ownID: picture.id));
                break;
            case "RenameButton":
                PopupManager.instance?.Show(RENAME_POPUP, null, RenamePicturePopup.ID_PARAM, m_picture.id, resetNavigation: false);
                break;
            case "DeleteButton":
                ConfirmDelete(m_picture);
                break;
            default:
                Close(true, null);
                break;
        }
    }

    /// <summary>Chooses a difficulty: its cut shows, the others keep theirs.</summary>
    public void Choose(int d)
    {
        // Must be 1 to MAX_DIFFICULTY, as it indexes the seeds and cuts; OnButtonClicked checks it
        // with IsKnown first.
        m_difficulty = d;
        Refresh();
    }

    private void Refresh()
    {
        if (m_work == null)
        {
            StartWork(all: false);
        }
        else
        {
            m_previewWanted = true;
        }

        RefreshButtons();
    }

    private void ConfirmDelete(OwnPicture picture)
    {
        StringManager? strings = StringManager.instance;
        var param = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["title"] = strings?.GetString("pictureDeleteTitle") ?? "Delete this picture?",
            ["body"] = strings?.FormatString("pictureDeleteBody", picture.name) ?? picture.name,
            ["confirm"] = strings?.GetString("pictureDeleteConfirm") ?? "Delete",
            ["cancel"] = strings?.GetString("pictureDeleteCancel") ?? "Keep",
        };
        string id = picture.id;
        PopupManager.instance?.Show(DELETE_POPUP, (canceled, _) =>
        {
            if (!canceled && GalleryManager.instance?.Delete(id) == true)
            {
                // KeepChoice returns at once without a picture, so closing does not try to save a
                // choice for one that is gone.
                m_picture = null;

                // The picture popup is on top again now; it goes too.
                if (PopupManager.instance?.currentPopupName == GalleryManager.PICTURE_POPUP)
                {
                    Close(true, null);
                }
            }
        }, param, resetNavigation: false, immediate: false);
    }

    // The difficulty and cut the player left the popup with are the picture's from now on.
    private void KeepChoice()
    {
        // Nothing is written when the record already holds this difficulty and seed, as when the
        // popup is opened and closed unchanged.
        if (m_picture == null || (m_difficulty == m_picture.difficulty && m_seeds[m_difficulty] == m_picture.seed))
        {
            return;
        }

        PuzzleProperties? cut = m_cuts[m_difficulty];
        // The player can leave before the worker has delivered this cut. It is then made here,
        // while the caller waits; size, difficulty and seed fix the result, so it equals what the
        // worker would make. If it cannot be cut, the record keeps its earlier choice.
        if (cut == null)
        {
            try
            {
                cut = OwnPictures.Cut(m_picture, m_difficulty, m_seeds[m_difficulty]);
            }
            catch (PuzzleCutException e)
            {
                Log.Warning($"[PicturePopup] '{m_picture.name}' cannot be cut at difficulty {m_difficulty}: {e.Message}");
                return;
            }
        }

        GalleryManager.instance?.SetCut(m_picture.id, m_difficulty, m_seeds[m_difficulty], cut);
    }

    private void StartWork(bool all)
    {
        if (m_picture == null || m_pixels == null)
        {
            return;
        }

        // Locals and clones fix the choice at this moment: clicks change m_seeds, m_cuts and
        // m_difficulty while the worker runs, and it must not see them half way through.
        OwnPicture picture = m_picture;
        Task<RgbaImage?> pixels = m_pixels;
        int chosen = m_difficulty;
        int[] seeds = (int[])m_seeds.Clone();
        var known = (PuzzleProperties?[])m_cuts.Clone();
        m_workDifficulty = chosen;
        m_work = Task.Run(() =>
        {
            var cuts = new PuzzleProperties?[DifficultyTable.MAX_DIFFICULTY + 1];
            for (int d = 1; d <= DifficultyTable.MAX_DIFFICULTY; d++)
            {
                if ((all || d == chosen) && known[d] == null)
                {
                    try
                    {
                        cuts[d] = OwnPictures.Cut(picture, d, seeds[d]);
                    }
                    catch (PuzzleCutException)
                    {
                        // One difficulty that cannot be cut leaves only its own entry null; the
                        // rest of the pass goes on.
                        cuts[d] = null;
                    }
                }
                else
                {
                    cuts[d] = known[d];
                }
            }

            // Waits on this worker for the decode. An exception from it fails the whole pass,
            // which OnUpdate logs; a null image only costs the preview, and the cuts are still
            // returned.
            RgbaImage? image = pixels.Result;
            PuzzleProperties? shown = cuts[chosen];
            return (cuts, image != null && shown != null ? PictureRaster.Preview(shown, image) : null);
        });
    }

    private static RgbaImage? DecodePicture(string file, IImageDecoder? decoder)
    {
        if (decoder == null || !File.Exists(file))
        {
            return null;
        }

        return decoder.TryDecode(File.ReadAllBytes(file), out int w, out int h, out byte[] rgba, out _) ? new RgbaImage(w, h, rgba) : null;
    }

    private void ShowPreview(RgbaImage preview)
    {
        // The old texture is released before its only reference is overwritten.
        ReleasePreview();
        m_previewTexture = preview.ToTexture("Cut preview");
        if (m_preview != null)
        {
            m_preview.texture = m_previewTexture;
        }
    }

    private void ReleasePreview()
    {
        if (m_preview != null)
        {
            // Taken off the widget first, so that it does not go on pointing at a released
            // texture.
            m_preview.texture = null;
        }

        m_previewTexture?.Release();
        m_previewTexture = null;
    }

    private void RefreshTitle()
    {
        if (m_title != null && m_picture != null)
        {
            // Looked up again by id because the name may have changed since; if the gallery no
            // longer finds it, the record already held stays.
            m_picture = GalleryManager.instance?.FindOwn(m_picture.id) ?? m_picture;
            m_title.text = "<noparse>" + m_picture.name + "</noparse>";
        }
    }

    private void RefreshButtons()
    {
        StringManager? strings = StringManager.instance;
        for (int d = 1; d <= DifficultyTable.MAX_DIFFICULTY; d++)
        {
            int pieces = PieceCount(d);
            if (m_difficultyTexts[d - 1] is Label text)
            {
                // A count of 0 covers both a cut still being made and one that failed, and shows
                // as an ellipsis. Without a StringManager the bare number is shown.
                text.text = pieces > 0 ? strings?.FormatString("picturePopupPieces", pieces) ?? pieces.ToString(CultureInfo.InvariantCulture) : "…";
            }

            if (m_difficultyImages[d - 1] is Image image)
            {
                image.sprite = d == m_difficulty ? m_selectedSprite : m_otherSprite;
            }
        }
    }

    protected override void OnDestroy() => ReleasePreview();
}
