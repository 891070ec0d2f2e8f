/*
 * Tests the home form from end to end: the gallery and its cards, the collection, paging by drag,
 * wheel and keys, the diamond counter, the notices and the settings. BootHome writes a player
 * record, boots the game from it and waits for the form; a test then acts through clicks or direct
 * calls and compares the nodes with the catalogue, the live game data and the saved record. The
 * record has to be on disk before the boot, because the game reads it while starting. Tests that
 * cover two runs use scripts with Runtime.Reset between them.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Tests.Screens;

public class HomeScreenTests : ScreenTestBase
{
    /// <summary>
    /// Null while the form is not made yet, which BootHome relies on when it waits; ModelPage,
    /// Gallery and Collection below go through it and need a finished boot.
    /// </summary>
    UI_IF_MainPage1 Home => M.GetUI(SysDefine.UI_PATH_MAINPAGE1) as UI_IF_MainPage1;
    UI_NP_ModelPage ModelPage => Home.GetModelPage();
    /// <summary>
    /// Looked up by type, so the order of the pages does not matter here.
    /// </summary>
    UI_SP_GalleryPage Gallery => ModelPage.PageList.OfType<UI_SP_GalleryPage>().First();
    UI_SP_ColletionPage Collection => ModelPage.PageList.OfType<UI_SP_ColletionPage>().First();

    /// <summary>Boots to the home screen with the strong guide already done (and the day's bonus claimed), unless told otherwise.</summary>
    void BootHome(Action<ArchivedData_Character> record = null, bool guideDone = true)
    {
        var rec = new ArchivedData_Character();
        Claimed(rec);
        // Without this a new record would start the guide, which covers the home screen and blocks
        // most of its controls.
        if (guideDone) rec._guideInfo = new SNewbieGuideInfo { _guideStart = -1, _guidePaint = -1 };
        // Runs after the defaults, so a test can override them, and before the record is written,
        // so that the boot sees its changes.
        record?.Invoke(rec);
        var store = new PX_FileReadWirte();
        store.Init(PX_CoreData.CharacterDataFile);
        store.Wirte(rec);
        BootToGameMain();
        Assert.True(Host.RunUntil(() => Home != null && Home.IsShow(), 100), "the home form is not shown");
        Host.RunFrames(3);
    }

    [Fact]
    public void A_returning_player_lands_on_the_gallery_with_every_catalogue_model()
    {
        BootHome();
        var catalogue = PX_SceneModelManager._instance;
        Assert.Equal(catalogue._totalSceneModelList.Count, Gallery.ItemList.Count);
        Assert.All(Gallery.ItemList, i => Assert.NotNull(i._totalSceneModel));
        // Together with the equal counts above this means that each catalogue model has exactly
        // one card.
        Assert.Equal(catalogue._totalSceneModelList.Count, Gallery.ItemList.Select(i => i._totalSceneModel).Distinct().Count());
        Assert.Equal(catalogue._unlockSceneModelList.Count + "/" + catalogue._totalSceneModelList.Count, TextOf("TextColletionNum"));
        Assert.False(Shown(SysDefine.UI_Path_Guide));
        // "MoreModels" closes the list, below the last card.
        var more = (RectTransform)Gallery._moreModels.transform;
        var last = (RectTransform)Gallery.ItemList[^1].transform;
        // Y falls towards the bottom of the list, so the entry must lie more than one full cell
        // under the last card's position.
        Assert.True(more.anchoredPosition.Y < last.anchoredPosition.Y - UI_SP_GalleryPage.CellHeight);
        Assert.Equal(Gallery._galleryContent.childCount - 1, more.GetSiblingIndex());
    }

    [Fact]
    public void Gallery_cards_show_each_state_of_their_model()
    {
        BootHome();
        var models = PX_SceneModelManager._instance._unlockSceneModelList;
        var fresh = models[0];
        var half = models[1];
        var done = models[2];
        var collected = models[3];
        var locked = models[4];
        var shop = models.First(m => m._smData.MallLink.Length > 0);
        fresh._isNewUnlock = true;
        // 50.5 percent is an exact tie: it has to show as 51, where rounding to even would give
        // 50.
        half._unlockInfo._unlockPer = 0.505f;
        half._modelTexture = new Texture2D(8, 8);
        done._unlockInfo._unlockPer = 1f;
        // Finished with the reward still waiting; the next model is finished with the reward
        // taken, and just this flag separates the two.
        done._unlockInfo._isAward = false;
        collected._unlockInfo._unlockPer = 1f;
        collected._unlockInfo._isAward = true;
        locked._isUnlockScene = false;
        // One card is given all the models in turn, so each step also checks that RefreshData
        // switches off what the model before had switched on, such as the mark for a new one.
        var item = Gallery.ItemList[0];

        item.RefreshData(fresh);
        Assert.True(item._new.activeSelf);
        Assert.True(item._showImageRoot.gameObject.activeSelf);
        Assert.Same(fresh._sceneImage, item._showImageRoot.sprite);
        Assert.False(item._showModelRoot.gameObject.activeSelf);
        Assert.True(item._objGetMoney.activeSelf);
        Assert.False(item._btnGetMoney.activeSelf);
        // Name and percentage share one text, parted by two spaces; the check on the half painted
        // model splits it there and takes the last piece.
        Assert.EndsWith("  0%", item._textName.text);

        item.RefreshData(half);
        Assert.False(item._new.activeSelf);
        Assert.Equal("51%", item._textName.text.Split("  ")[^1]); // halves away from zero
        Assert.Equal(0.505f, item._progressBar.fillAmount, 3);
        Assert.True(item._showModelRoot.gameObject.activeSelf, "a started model shows its painting");
        // Holds only if ScreenArt.Of returns the same sprite for the same texture and does not
        // make a new one on each call.
        Assert.Same(ScreenArt.Of(half._modelTexture), item._showModelRoot.sprite);
        Assert.False(item._showImageRoot.gameObject.activeSelf);

        item.RefreshData(done);
        Assert.True(item._btnGetMoney.activeSelf);
        Assert.False(item._objGetMoney.activeSelf);
        Assert.Equal("x" + done._smData.AwardDiamond, item._textBtnGetMoney.text);

        item.RefreshData(collected);
        Assert.False(item._btnGetMoney.activeSelf);
        Assert.False(item._objGetMoney.activeSelf);

        item.RefreshData(locked);
        Assert.True(item._lock.activeSelf);
        Assert.True(item._imageWenhao.activeSelf);
        Assert.False(item._unLock.activeSelf);
        // Remembered so that the click on a locked card can be shown to leave the game where it
        // was.
        var state = Game.GameState;
        item.OnClickItem();
        Host.RunFrames(2);
        Assert.Equal(state, Game.GameState);

        item.RefreshData(shop);
        Assert.True(item._imgShop.activeSelf);
        Assert.False(item._lock.activeSelf);
        int stars = shop._smData.SceneStarLevel;
        // Star nodes beyond the model's level stay as inactive children, so the active ones are
        // counted and not the children.
        Assert.Equal(stars, Enumerable.Range(0, item._starRoot.childCount).Count(i => item._starRoot.GetChild(i).gameObject.activeSelf));
    }

    [Fact]
    public void Collecting_a_reward_counts_the_diamonds_up_and_hides_the_button()
    {
        BootHome();
        var model = PX_SceneModelManager._instance._unlockSceneModelList[0];
        model._unlockInfo._unlockPer = 1f;
        model._unlockInfo._isAward = false;
        // The cards were filled during the boot, so the changed model shows only after another
        // refresh.
        Home.Refresh();
        Host.RunFrames(2);
        int before = PX_CoreData._instance.Diamond;
        Assert.Equal("x" + before, TextOf("TextTotalMoney"));
        // The card is part of the path because other cards have a button of the same name.
        Click("Item0/UnLock/BtnGetMoney", 2);
        // The stored count rises at once, while the text on screen follows later; that is why the
        // text is compared only after the animation.
        Assert.Equal(before + model._smData.AwardDiamond, PX_CoreData._instance.Diamond);
        Assert.True(Saved()._sceneUnlockInfo.Single(i => i._sceneID == model._unlockInfo._sceneID)._isAward);
        Assert.False(Gallery.ItemList[0]._btnGetMoney.activeSelf);
        Assert.Contains(Home._listImageDiamond, d => d.gameObject.activeSelf);
        // Counted after 0.7 s over 0.4 s; the last text is the stored count.
        Host.RunFrames(100);
        Assert.Equal("x" + PX_CoreData._instance.Diamond, TextOf("TextTotalMoney"));
        Assert.DoesNotContain(Home._listImageDiamond, d => d.gameObject.activeSelf);

        // A second change while shown counts on from the first one's target.
        PX_CoreData._instance.Diamond += 5;
        // The count was raised directly, so the form has to be told before it moves its text.
        Home.RefreshMoneyNum();
        Host.RunFrames(30);
        Assert.Equal("x" + PX_CoreData._instance.Diamond, TextOf("TextTotalMoney"));
    }

    /// <summary>
    /// A flick takes less than 0.2 s and moves more than 120 pixels; it turns one page, forward for
    /// a negative distance, and stops at the first and last page. Otherwise the scroll position
    /// decides: it is multiplied by pages - 1 and goes to the nearest page, a tie to the lower one.
    /// With 4 pages, 0.5 * 3 = 1.5 gives page 1; with 2 pages, 0.51 gives page 1 and 0.5 gives page
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 0.19f, -121f, 1.0f, 3)] // a quick swipe on the last page stays there
    [InlineData(0, 2, 0.19f, -121f, 0.0f, 1)] // a quick swipe left goes one further
    [InlineData(1, 2, 0.19f, 121f, 1.0f, 0)] // and right one back
    [InlineData(0, 2, 0.19f, -120f, 0.2f, 0)] // 120 pixels is no flick
    [InlineData(0, 2, 0.2f, -300f, 0.2f, 0)] // 0.2 s is no flick: the nearest page
    [InlineData(0, 2, 1.0f, -300f, 0.5f, 0)] // halfway goes to the first of the two
    [InlineData(0, 2, 1.0f, -300f, 0.51f, 1)]
    [InlineData(0, 4, 1.0f, -300f, 0.5f, 1)] // 1.5 pages -> page 1
    public void A_drag_ends_on_the_flicked_or_nearest_page(int current, int pages, float seconds, float moved, float pos, int expected) =>
        Assert.Equal(expected, HomePager.PageAfterDrag(current, pages, seconds, moved, pos));

    [Fact]
    public void Sideways_drags_on_the_gallery_go_to_the_collection_and_up_drags_scroll_the_list()
    {
        BootHome();
        var scroll = Gallery.sr;
        // The drag begins on a card, which lies in both the upright list and the sideways pager,
        // so its direction has to decide which of them moves.
        Drag("Item0", new Vector2(-500, 0), 4);
        Host.RunFrames(60);
        Assert.Equal(1, ModelPage.TargetPageIndex);
        Assert.True(Node("ToggleCollection").GetComponent<Toggle>().isOn);
        Assert.Equal(1f, ModelPage._modelsMainScroll.horizontalNormalizedPosition, 2);
        // 1 is the top of the list, so the sideways drag has not scrolled it.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // The toggle brings the gallery back by the easing.
        Click("ToggleGallery", 60);
        Assert.Equal(0, ModelPage.TargetPageIndex);
        Assert.Equal(0f, ModelPage._modelsMainScroll.horizontalNormalizedPosition, 2);

        // The same starting card dragged upwards: now the list must move and the pager must stay
        // at 0.
        Drag("Item0", new Vector2(0, 500), 10);
        Host.RunFrames(30);
        Assert.True(scroll.verticalNormalizedPosition < 0.95f, "the list did not scroll");
        Assert.Equal(0, ModelPage.TargetPageIndex);
        Assert.Equal(0f, ModelPage._modelsMainScroll.horizontalNormalizedPosition, 2);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_gallery_and_the_collection()
    {
        BootHome();
        var scroll = Gallery.sr;
        // Over a card and over the gap between cards: both reach the list.
        ScriptedInput.QueueScroll(Center("Item0"), new Vector2(0, -3));
        Host.RunFrames(3);
        // Kept because the second turn of the wheel has to go further than the first; a plain
        // check against 1 would pass on the first turn alone.
        float afterCard = scroll.verticalNormalizedPosition;
        Assert.True(afterCard < 1f, "the wheel over a card did not scroll");
        var between = (Center("Item2") + Center("Item3")) / 2;
        ScriptedInput.QueueScroll(between, new Vector2(0, -3));
        Host.RunFrames(3);
        Assert.True(scroll.verticalNormalizedPosition < afterCard, "the wheel between cards did not scroll " + EventSystem.current.RaycastTop(between)?.name + " " + afterCard + " " + scroll.verticalNormalizedPosition);
        Assert.Equal(0, ModelPage.TargetPageIndex);

        Click("ToggleCollection", 60);
        ScriptedInput.QueueScroll(Center("ColletionScroll"), new Vector2(0, -3));
        Host.RunFrames(3);
        Assert.True(Collection._sr.verticalNormalizedPosition < 1f);
    }

    [Fact]
    public void Tabs_arrow_keys_and_escape_walk_the_pages()
    {
        BootHome();
        Click("ToggleSetting");
        // Settings is the last of the pages 0 to 3, so the two left arrows below walk over 2 to 1,
        // the community tab.
        Assert.Equal(3, Home.TargetPageIndex);
        Assert.Equal(1f, Home._pageParentScroll.horizontalNormalizedPosition, 3);
        Assert.True(IsShownNode("TotalMoney"));
        Key(KeyCode.LeftArrow);
        Assert.Equal(2, Home.TargetPageIndex);
        Assert.True(Home.Tabs[2].isOn);
        Key(KeyCode.LeftArrow);
        Assert.Equal(1, Home.TargetPageIndex);
        Assert.False(Home._objTotalMoney.activeInHierarchy, "the counter hides on the community tab " + Home._objTotalMoney.transform.parent.name + " " + string.Join(",", Home.Tabs.Select(t => t.isOn)));
        Key(KeyCode.Escape);
        Assert.Equal(0, Home.TargetPageIndex);
        Assert.True(IsShownNode("TotalMoney"));
        // The keys have to move the tab buttons along with the page, and leave exactly one of them
        // on.
        Assert.Equal(1, Home.Tabs.Count(t => t.isOn));

        // Esc closes a pop-up before anything else.
        Click("ToggleSetting");
        Click("BtnLanguage");
        Assert.True(Shown(SysDefine.UI_PATH_SELECTLANGUAGE));
        // The pop-up gets 12 frames to close, not the 3 a key press gets by default.
        Key(KeyCode.Escape, 12);
        Assert.False(Shown(SysDefine.UI_PATH_SELECTLANGUAGE));
        // The press was used up by the pop-up, so the page below has not gone back to 0.
        Assert.Equal(3, Home.TargetPageIndex);
    }

    [Fact]
    public void The_no_network_notice_follows_the_network_each_time_the_home_screen_shows()
    {
        BootHome();
        Assert.False(IsShownNode("MainNoNetTip"));
        Application.ReachabilityProvider = () => NetworkReachability.NotReachable;
        // The form is refreshed after each change of the network, since that is when it reads the
        // state again.
        Home.Refresh();
        Host.RunFrames(2);
        Assert.True(IsShownNode("MainNoNetTip"));
        Assert.Equal(LanguageMgr.GetInstance().ShowText(158), TextOf("TextNoNet"));
        Application.ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Home.Refresh();
        Host.RunFrames(2);
        Assert.False(IsShownNode("MainNoNetTip"));
    }

    /// <summary>
    /// 99 is the highest number written out; from 100 on the text is 99+. At 0 the notice is hidden
    /// but its text is still set.
    /// </summary>
    [Theory]
    [InlineData(0, false, "0")]
    [InlineData(99, true, "99")]
    [InlineData(100, true, "99+")]
    public void The_like_notice_counts_new_likes(int likes, bool shown, string text)
    {
        BootHome();
        // Set directly on the community system; the facade then tells the home form, which has to
        // be the shown one to receive it.
        PX_CommunitySystem._instance._curGiveNumber = likes;
        UI_Diplomats._instance.RefreshLikeTip();
        Assert.Equal(shown, Home._likeTipRoot.activeSelf);
        Assert.Equal(text, Home._textLikeTip.text);
        // On the community tab itself the notice hides.
        Home.SelectBottomToggle(1);
        Assert.False(Home._likeTipRoot.activeSelf);
    }

    [Fact]
    public void The_collection_groups_every_model_by_category_and_opens_one()
    {
        BootHome();
        var dic = PX_SceneModelManager._instance._sceneClassifyDic;
        Assert.Equal(dic.Count, Collection._listColletion.Count);
        // Counts along with the dictionary, because the blocks must stand in its order and the
        // same index picks the block's colour.
        int i = 0;
        foreach (var (category, models) in dic)
        {
            var block = Collection._listColletion[i];
            Assert.Equal(category, block._type);
            // Compares the sequence, so a model in the wrong place fails as well as a missing one.
            Assert.Equal(models, block._listItem.Select(x => x._totalSceneModel));
            Assert.Equal(LanguageMgr.GetInstance().ShowText(UI_Item_Colletion.TitleText(category)), block._textTittle.text);
            Assert.Equal(MainPageTemplate.CategoryColors[i], block.GetComponent<Image>().color);
            i++;
        }
        // Blocks never overlap and the content holds them all.
        var rects = Collection._listColletion.Select(b => (RectTransform)b.transform).ToList();
        // Y falls downwards and the height is taken off the block above: if that one starts at 0
        // and is 300 high, the next may start at -300 or lower.
        for (int k = 1; k < rects.Count; k++)
            Assert.True(rects[k].anchoredPosition.Y <= rects[k - 1].anchoredPosition.Y - rects[k - 1].sizeDelta.Y);

        Click("ToggleCollection", 60);
        var first = dic.First().Value[0];
        // The node is named after the model, so the click opens the first model of the first
        // category.
        Click("Icon" + first.SceneName, 4);
        Assert.Same(first, Game._curTotalSceneModel);
        Assert.Equal(EGameState.ScenesPage, Game.GameState);
    }

    [Fact]
    public void Sound_and_vibration_switch_and_are_kept()
    {
        // The two settings start opposite to each other, so one click on each tests switching on
        // as well as switching off.
        BootHome(r => { r._isAudio = false; r._isVibrate = true; });
        Click("ToggleSetting");
        Assert.True(IsShownNode("SoundOff"));
        Assert.False(IsShownNode("SoundOn"));
        Click("BtnSound");
        Assert.True(IsShownNode("SoundOn"));
        Assert.True(PX_CoreData._instance.AudioOn);
        Click("BtnVibration");
        Assert.True(IsShownNode("VibrationOff"));
        // Read back from the stored record while the page is still open, so both clicks must have
        // saved already.
        Assert.True(Saved()._isAudio);
        Assert.False(Saved()._isVibrate);
    }

    [Fact]
    public void Sound_vibration_and_language_chosen_in_one_run_are_there_in_the_next()
    {
        var rec = new ArchivedData_Character { _guideInfo = new SNewbieGuideInfo { _guideStart = -1, _guidePaint = -1 } };
        Claimed(rec);
        var store = new PX_FileReadWirte();
        store.Init(PX_CoreData.CharacterDataFile);
        store.Wirte(rec);
        // The new record starts with sound and vibration on, so one click turns each off. The
        // entry named 1 in the language list is Chinese, and the choice counts once btn_ok is
        // clicked.
        var (code, output, error) = RunGameScript(string.Join('\n', "frames 120", "click ToggleSetting", "frames 5", "click BtnSound",
            "click BtnVibration", "click BtnLanguage", "frames 20", "click 1", "click btn_ok", "frames 30", "quit"));
        Assert.True(code == 0, error + output);

        Runtime.Reset();
        (code, output, error) = RunGameScript(string.Join('\n', "frames 120", "click ToggleSetting", "frames 5", "print ui", "quit"));
        Assert.True(code == 0, error + output);
        // Searches just the printed line of the home form, so text from other forms cannot satisfy
        // the checks. Carriage returns are dropped to make the split work on either kind of line
        // ending, and Single fails if the form was printed twice or not at all.
        var home = output.Replace("\r", "").Split('\n').Single(l => l.StartsWith("form MainPage1 "));
        Assert.Contains("SoundOff", home);
        Assert.DoesNotContain("SoundOn", home);
        Assert.Contains("VibrationOff", home);
        Assert.Contains($"TextSound \"{GameDataTable.GetTableTextData(261).CN}\"", home);
        Assert.Contains($"TextLanguageNow \"{GameDataTable.GetTableTextData(267).CN}\"", home);
    }

    [Fact]
    public void A_language_switch_while_the_pop_up_is_open_refreshes_the_home_screen()
    {
        BootHome();
        Click("ToggleSetting");
        Click("BtnLanguage");
        Assert.True(Shown(SysDefine.UI_PATH_SELECTLANGUAGE));
        // The list entries are named by index: 0 is on at first, and 1 stands for Chinese.
        Assert.True(Node("content/0").GetComponent<Toggle>().isOn);
        Click("content/1");
        Click("btn_ok", 24);
        Assert.False(Shown(SysDefine.UI_PATH_SELECTLANGUAGE));
        Assert.Equal(ELanguage.CN, PX_CoreData._instance._language);
        Assert.Equal(GameDataTable.GetTableTextData(153).CN, TextOf("ToggleSetting/Label"));
        Assert.Equal(GameDataTable.GetTableTextData(261).CN, TextOf("TextSound"));
        // The collection is not the page being looked at, yet its block titles have to change with
        // the language too.
        Assert.Equal(GameDataTable.GetTableTextData(56).CN, Collection._listColletion.First(b => b._type == ESceneClassify.Foods)._textTittle.text);
        Assert.Equal((int)ELanguage.CN, Saved()._languageIndex);

        // Reopened, it shows Chinese on; with nothing on, OK changes nothing.
        Click("BtnLanguage");
        Assert.True(Node("content/1").GetComponent<Toggle>().isOn);
        Node("content/1").GetComponent<Toggle>().isOn = false;
        Click("btn_ok");
        Assert.Equal(ELanguage.CN, PX_CoreData._instance._language);
    }

    /// <summary>
    /// Three frames are enough for a page change; closing a pop-up needs more, which the caller
    /// passes in.
    /// </summary>
    void Key(KeyCode k, int frames = 3)
    {
        ScriptedInput.QueueKey(k);
        Host.RunFrames(frames);
    }

    /// <summary>
    /// The centre of a node in screen pixels, the form ScriptedInput expects. The layout is updated
    /// first so that a node that has just moved or scrolled is hit where it is now.
    /// </summary>
    Vector2 Center(string node)
    {
        UIFrame.EnsureUpdated();
        var c = new Vector3[4];
        ((RectTransform)Node(node).transform).GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>
    /// The distance is given for a screen 1080 wide and scaled to the real one, so -500 becomes
    /// -250 pixels at a width of 540. More frames for the same distance make a slower drag, which
    /// can turn a flick into a plain drag.
    /// </summary>
    void Drag(string node, Vector2 by, int frames)
    {
        var from = Center(node);
        ScriptedInput.QueueDrag(from, from + by * (Screen.width / 1080f), frames);
        // Four frames beyond the drag itself leave room for the release to be handled.
        Host.RunFrames(frames + 4);
    }
}
