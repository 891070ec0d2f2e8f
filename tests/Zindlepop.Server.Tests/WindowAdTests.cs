using System.Text.Json.Nodes;
using Zindlepop.Engine;

namespace Zindlepop.Server.Tests;

/// <summary>The window ad against the server's offer routes.</summary>
public sealed class WindowAdTests : ClientTestBase
{
    static PX_WindowAD Ad => PX_WindowAD._instance;

    [Fact]
    public void Without_offers_the_panel_has_nothing_to_show()
    {
        Ad.Init();
        Assert.True(WaitFor(() => Logged("~~~AD List Null")));
        Assert.False(Ad.HasOffer);
        Assert.True(Ad.IsLoackAD(out var none));
        Assert.Null(none);
        Assert.Null(Ad.PlayAD());
        Host.RunFrames(3);
        Assert.Equal(0, Server.Server.Store.CountAdEventsAsync("impression").GetAwaiter().GetResult());
    }

    [Fact]
    public async Task An_offer_is_fetched_once_shown_from_its_file_and_its_impressions_and_clicks_reported()
    {
        var p = await Server.LoginAsync("Promoter");
        var id = await Server.UploadAsync(p, "Duck", (Pictures.Texture(900), new[] { "Body" }));
        var picture = (string)(await Server.GetAsync($"api/v2/detail/{id}"))["data"]["modelPreview"];
        File.WriteAllText(Path.Combine(Server.DataDir, "offers.json"), new JsonObject
        {
            ["offers"] = new JsonArray(new JsonObject
            {
                ["offer_id"] = 31, ["offer_name"] = "Block Town", ["creative_url"] = picture,
                ["click_url"] = "https://store.example/app?id={appid}&aff={affid}&t={tid}&ad={advertisingId}&again={appid}",
            }),
        }.ToJsonString());

        var opened = new List<string>();
        Application.UrlOpened += opened.Add;
        try
        {
            Ad.Init();
            Assert.True(WaitFor(() => Ad._networkADInof != null), "the offer's creative did not arrive");
            Assert.Equal(31, PX_CoreData._instance._archivedData._windowsADIdentifier);
            Assert.Equal(Pictures.Preview, File.ReadAllBytes(Path.Combine(GameDir, PX_WindowAD.VideoFile)));
            Assert.False(Ad.IsLoackAD(out var shown));
            Assert.Equal(("Block Town", Path.Combine(GameDir, PX_WindowAD.VideoFile)), (shown.offer_name, shown.creative_url));
            Assert.Equal(Texture2D.FromPng(Pictures.Preview).GetPixels32(), Ad.CurrentPicture().GetPixels32());

            Ad.PlayAD();
            Ad.ClickAD();
            Assert.True(WaitFor(() => Server.Server.Store.CountAdEventsAsync("click").GetAwaiter().GetResult() == 1));
            Assert.Equal(1, await Server.Server.Store.CountAdEventsAsync("impression"));
            var url = Assert.Single(opened);
            Assert.StartsWith("https://store.example/app?id=com.zindlepop.game&aff=Block%20Town&t=", url);
            Assert.EndsWith("&again={appid}", Uri.UnescapeDataString(url));

            // Next start: the creative on disk is used, nothing is downloaded again.
            RestartGame();
            lock (Sent) Sent.Clear();
            PX_WindowAD._instance.Init();
            Assert.True(WaitFor(() => PX_WindowAD._instance._networkADInof != null));
            lock (Sent) Assert.DoesNotContain(Sent, r => r.url == picture);

            // Offline, the panel falls back to the built-in offer (none is set here: nothing to show).
            Application.ReachabilityProvider = () => NetworkReachability.NotReachable;
            Assert.True(PX_WindowAD._instance.IsLoackAD(out var offline));
            Assert.Null(offline);
        }
        finally
        {
            Application.UrlOpened -= opened.Add;
        }
    }
}
