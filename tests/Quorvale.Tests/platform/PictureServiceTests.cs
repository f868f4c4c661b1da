/*
 * Tests the picture upload and download calls of PayCallback against a local HTTP server and a
 * simulated device. A test starts a request through stage.Pay or a script, then runs engine frames
 * until Heard has stored an answer in answers, or for three frames when it expects none. xUnit
 * builds a new instance for each test, so the stage, the server and the answers are not carried
 * from one test to the next. InitializeAsync runs after the field initialisers and before the test
 * body, so the server address is known by the time a test uses it.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.DeviceServices;

namespace Quorvale.Tests.Platform;

public sealed class PictureServiceTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    private readonly PlatformStage stage = new();
    private readonly List<(bool Success, string Text, Sprite? Picture)> answers = new();
    private PlatformWebServer server = null!;

    public async Task InitializeAsync()
    {
        server = await PlatformWebServer.StartAsync();
        // The stage's constructor has just replaced BuildSettings.Current, so the host is added
        // after it. The server listens on a port picked at start, which is why its address cannot
        // be set earlier.
        BuildSettings.Current.ScriptHosts.Add(server.Url("/"));
        ScriptFence.Configure(BuildSettings.Current);
    }

    public async Task DisposeAsync()
    {
        stage.Dispose();
        await server.DisposeAsync();
    }

    private void Heard(bool success, string text, Sprite? picture) => answers.Add((success, text, picture));

    /// <summary>
    /// The pixels are cloned because Picture is one static texture, which the server also encodes
    /// for /picture.png and the asserts read. A change made through a shared array would reach them
    /// all.
    /// </summary>
    private Sprite ShownSprite()
    {
        // The sprite shows the 20x10 block at (10, 5) of the served picture.
        var sheet = new Texture(PlatformWebServer.Picture.Width, PlatformWebServer.Picture.Height, (byte[])PlatformWebServer.Picture.Pixels.Clone());
        return new Sprite(sheet, new Rect(10, 5, 20, 10));
    }

    [Fact]
    public void An_uploaded_sprite_posts_its_own_pixels_as_the_file_field_and_answers_with_the_server_text()
    {
        stage.Pay.SelectImgFrom(ShownSprite(), server.Url("/upload/200"), "u-17", Heard);
        stage.WaitUntil(() => answers.Count > 0, "the upload's answer");

        var (success, text, picture) = Assert.Single(answers);
        Assert.True(success);
        Assert.Equal("stored:u-17", text);
        Assert.Equal(Vector2.Zero, picture!.Pivot);
        var (fields, files) = Assert.Single(server.Uploads);
        Assert.Equal("u-17", fields["uid"]);
        var file = Assert.Single(files);
        Assert.Equal(("file", "image/png"), (file.Name, file.Type));
        Assert.Matches(@"^\d{14}\.png$", file.FileName);
        var posted = PngCodec.Decode(file.Bytes);
        Assert.Equal((20, 10), (posted.Width, posted.Height));
        // The block starts at (10, 5) and is 20x10, so its last pixel is (10+19, 5+9) = (29, 14).
        // Red grows with x and green with y in the served picture, so a shifted or flipped crop
        // fails here.
        Assert.Equal(PlatformWebServer.Picture.GetPixel(10, 5), posted.GetPixel(0, 0));
        Assert.Equal(PlatformWebServer.Picture.GetPixel(29, 14), posted.GetPixel(19, 9));
        Assert.True(stage.Logged("上传没有问题"));
    }

    [Fact]
    public void An_upload_answered_with_500_reports_failure_with_the_picture_and_not_the_body()
    {
        stage.Pay.SelectImgFrom(ShownSprite(), server.Url("/upload/500"), "u-17", Heard);
        stage.WaitUntil(() => answers.Count > 0, "the upload's answer");

        var (success, text, picture) = Assert.Single(answers);
        Assert.False(success);
        // The server answers "stored:u-17" with status 500 as well, so the empty text shows that
        // the body was dropped.
        Assert.Equal("", text);
        Assert.Equal((20, 10), (picture!.Texture.Width, picture.Texture.Height));
        Assert.True(stage.Logged("上传有问题"));
    }

    [Fact]
    public void A_null_sprite_uploads_nothing()
    {
        stage.Pay.SelectImgFrom(null, server.Url("/upload/200"), "u", Heard);
        // There is no answer to wait for, so a few frames give a wrongly started upload the chance
        // to show.
        stage.Host.RunFrames(3);

        Assert.Empty(server.Uploads);
        Assert.Empty(answers);
    }

    [Fact]
    public void A_gallery_pick_is_bounded_by_its_largest_side_and_uploaded_and_a_cancelled_pick_ends_quietly()
    {
        stage.Pay.SelectImgFromAlbum(64, server.Url("/upload/200"), "u-3", Heard);
        Assert.Equal("Gallery.GetImageFromGallery(\"\", \"image/*\")", Assert.Single(stage.Device.Pending).ToString());
        stage.Answer("Gallery.GetImageFromGallery", DeviceAnswer.Success);
        stage.WaitUntil(() => answers.Count > 0, "the upload of the pick");

        var posted = PngCodec.Decode(Assert.Single(Assert.Single(server.Uploads).Files).Bytes);
        Assert.Equal((64, 48), (posted.Width, posted.Height));
        Assert.True(answers[0].Success);

        stage.Pay.SelectImgFromAlbum(64, server.Url("/upload/200"), "u-3", Heard);
        stage.Answer("Gallery.GetImageFromGallery", DeviceAnswer.Cancel);
        stage.Host.RunFrames(3);

        // The one answer is still that of the first pick, so the cancelled pick added none.
        Assert.Single(answers);
        Assert.True(stage.Logged("路径为空"));
    }

    /// <summary>
    /// /text answers with status 200 and a body that does not decode, so it covers a failure that
    /// the 404 row does not reach.
    /// </summary>
    public static TheoryData<string, bool> Downloads => new()
    {
        { "/picture.png", true },
        { "/status/404", false },
        { "/text", false },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void A_download_answers_with_a_centred_sprite_or_with_failure_and_no_picture(string path, bool works)
    {
        stage.Pay.DownloadImgFromServer(16, server.Url(path), Heard);
        stage.WaitUntil(() => answers.Count > 0, "the download's answer");

        var (success, text, picture) = Assert.Single(answers);
        Assert.Equal(works, success);
        if (works)
        {
            Assert.Equal(new Vector2(0.5f, 0.5f), picture!.Pivot);
            // The size argument of 16 leaves the served 40x30 picture unscaled.
            Assert.Equal((40, 30), (picture.Texture.Width, picture.Texture.Height));
        }
        else
        {
            Assert.Equal(("", null), (text, picture));
        }
    }

    [Theory]
    [InlineData(0, "/picture.png")]
    [InlineData(10, "")]
    public void Bad_download_arguments_log_and_never_answer(int maxSize, string path)
    {
        // An empty path is passed on as it is, because server.Url("") would give the base address
        // and no longer be an empty argument.
        stage.Pay.DownloadImgFromServer(maxSize, path == "" ? "" : server.Url(path), Heard);
        stage.Host.RunFrames(3);

        Assert.Empty(answers);
        Assert.True(stage.Logged("参数错误"));
    }

    [Fact]
    public void A_script_callback_gets_the_success_flag_the_text_and_the_picture()
    {
        // Lua is a recorder table, so the call to Lua.Picture lands in the journal with the flag
        // and the width that the script read from the sprite.
        stage.Run($"YsdkCallback.DowloadImgFromServer(8, '{server.Url("/picture.png")}', function(ok, text, sprite) Lua.Picture(ok, sprite.Texture.Width) end)");
        stage.WaitUntil(() => stage.Journal.Count > 0, "the script's callback");

        Assert.Equal(["Lua.Picture true 40"], stage.Journal);
    }
}
