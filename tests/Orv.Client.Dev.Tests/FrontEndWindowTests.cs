using Core;
using Core.Config;
using Orv.Client;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Prefs;
using Orv.Platform.Ui;
using Orv.TestSupport;
using Orv.Tools.ContentBuild;
using Orv.Tools.Publish;
using Xunit.Abstractions;

namespace Orv.Client.Dev.Tests;

/// <summary>The update front end in a real window over the sample content, with a newer file on a slow content server.</summary>
public sealed class FrontEndWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly string _work = TempDir.Create("orv-frontend");

    string? _fontconfig = Environment.GetEnvironmentVariable("FONTCONFIG_FILE");

    public void Dispose()
    {
        PlatformDataAll.Rebuild();
        WindowedClient.Reset(_fontconfig);
        TempDir.DeleteUnlessKept(_work, output.WriteLine);
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    /// <summary>The dialog's texts say what happens (resources of a size to download, a cancel that exits) in each language of the tables.</summary>
    [WindowTheory]
    [InlineData(Language.ZH_CN, "update_dialog")]
    [InlineData(Language.VIETNAM, "update_dialog_vi")]
    [InlineData(Language.KOREAN, "update_dialog_ko")]
    public void The_download_dialog_and_the_loading_panel_mid_download_are_drawn(Language language, string picture)
    {
        // The installed package is the sample; the server has a newer one with one large file more.
        var sample = SampleContent.Prepare(RepoPaths.Content(), Path.Combine(_work, "v1"), output.WriteLine);
        var newer = Path.Combine(_work, "content2");
        CopyFolder(RepoPaths.Content(), newer);
        var big = new byte[3 * 1024 * 1024];
        new Random(7).NextBytes(big);
        File.WriteAllBytes(Path.Combine(newer, "Configs", "big.bytes"), big);
        var package2 = Path.Combine(_work, "package2");
        new PackageBuilder(new ContentSource(newer), package2) { }.Build();
        new Publisher(new PublishOptions { package = package2, output = sample.servedDir }).Publish();

        // As on a machine without CJK faces: the front end draws with the game's own face.
        _fontconfig = WindowedClient.HideInstalledFonts(_work);
        WindowedClient.Install(sample, _work);
        using var servers = EmbeddedServers.Start(sample.servedDir, output.WriteLine);
        PlatformDataAll.Rebuild();
        PlatformDataAll.all.First(p => p.id == (int)PlatformDataEnum.kma_Oversea_Test).language = language;
        servers.content!.SetFault("and/source/configs/big", new Orv.DevServer.Content.ContentFault { delayPerChunkMs = 40, chunkSize = 32 * 1024 });

        var dialogPng = Path.Combine(_work, "dialog.png");
        var loadingPng = Path.Combine(_work, "loading.png");
        var rt = WindowedClient.Open("front end");
        try
        {
            // The dialog's CJK texts come from the game's face.
            FirstScene.Build(new ClientOptions { platformTag = PlatformDataEnum.kma_Oversea_Test });
            int dialogFrames = 0, loadingFrames = 0;
            bool dialogSaved = false, loadingSaved = false;
            using var hook = rt.OnPhase(FramePhase.EndOfFrame, () =>
            {
                var dialog = AssetsBehaviour.confirmGo;
                if (!dialogSaved && dialog != null && ++dialogFrames == 3)
                {
                    dialogSaved = rt.Backend.SaveScreenshot(dialogPng);
                    UIEventListener.Get(dialog.transform.Find("trsContent/btn_ok")!.sceneObject).onClick!(null);
                }
                var slider = AssetsBehaviour.instance.loadPanel?._slider;
                if (dialogSaved && !loadingSaved && slider != null && slider.value is > 0.05f and < 0.95f && ++loadingFrames == 3)
                {
                    loadingSaved = rt.Backend.SaveScreenshot(loadingPng);
                    Application.Quit();
                }
            });
            rt.Run(maxFrames: 1800);
            Assert.True(dialogSaved, "the download dialog never opened");
            Assert.True(loadingSaved, "the loading panel never showed download progress");
            Display.AssertNotBlank(dialogPng, minPixels: 2000);
            Display.AssertNotBlank(loadingPng, minPixels: 2000);
            Assert.NotEqual(File.ReadAllBytes(dialogPng), File.ReadAllBytes(loadingPng));
            // The dialog's texts and buttons; the splash may still be fading out above its title.
            PictureCheck.Matches(Display.LoadPng(dialogPng), "Orv.Client.Dev.Tests", picture, maxDifferingFraction: 0.01, region: (260, 200, 440, 190));
        }
        finally
        {
            rt.Dispose();
        }
    }
}
