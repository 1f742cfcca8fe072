/*
 * Builds the game over an in-memory store, once with saving and once without, and checks that the
 * notice appears in the scene just in the second case.
 */
using RingMerge.Engine.Core;
using RingMerge.Engine.Storage;
using RingMerge.Engine.Ui;
using RingMerge.Game.Scenarios;
using RingMerge.Game.Screens.Hud;

namespace RingMerge.Game.Tests.Gameplay;

public class NotSavedNoticeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_player_is_told_only_when_progress_cannot_be_saved(bool savesProgress)
    {
        var store = new InMemoryKeyValueStore();
        using var host = new HeadlessHost(store);
        var context = StandInContext.Create(host, store);
        // Set before Build, so the flag already has its value while the scene is being put
        // together.
        context.SavesProgress = savesProgress;

        GameSetup.Build(context);
        host.StepFrames(3);

        var notice = host.Scene.Find("NotSavedNotice");
        if (savesProgress)
        {
            Assert.Null(notice);
            return;
        }
        Assert.NotNull(notice);
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal(HudTemplate.NotSavedText, notice.GetComponent<Label>()!.Text);
    }
}
