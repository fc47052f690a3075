namespace Ludo.Engine.Tests;

public class EngineLogTests
{
    [Fact]
    public void An_engine_given_no_log_writes_no_log_file_of_its_own()
    {
        // The game's one log is the app's; the engine once opened a second file in the data folder.
        var data = Path.Combine(Path.GetTempPath(), "ludo-nolog-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var engine = new GameEngine(new EngineOptions { DataFolder = data, ConfigFolder = data }))
            {
                engine.RegisterScene("Scene", _ => new SceneObject("thing"));
                engine.LoadSceneNow("Scene"); // a scene load writes a log line
                engine.Step(1f / 60);
            }
            Assert.False(Directory.Exists(Path.Combine(data, "logs")));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
