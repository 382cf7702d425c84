using System.Reflection;
using System.Text.RegularExpressions;
using Platform;

namespace Rollbeat.Tests.Platform;

public class ServiceTests
{
    [Fact]
    public void ABackgroundTaskStopsWhenCancelledAndReportsHowItEnded()
    {
        using var started = new ManualResetEventSlim();
        var tasks = new BackgroundTasks();
        var loops = 0;
        var task = tasks.Run(token =>
        {
            while (true)
            {
                token.ThrowIfCancellationRequested();
                Interlocked.Increment(ref loops);
                // Only once it has looped, so a cancel that comes at once still finds work done.
                started.Set();
            }
        });
        Assert.True(started.Wait(10_000));
        task.Cancel();
        task.WaitForExit();

        Assert.True(task.IsCompleted);
        Assert.True(task.IsCanceled);
        Assert.False(task.IsFaulted);
        Assert.True(loops > 0);

        var failing = tasks.Run(_ => throw new InvalidDataException("bad frame"));
        failing.WaitForExit();
        Assert.True(failing.IsFaulted);
        Assert.IsType<InvalidDataException>(failing.Error);

        var fine = tasks.Run(_ => { });
        fine.WaitForExit();
        Assert.False(fine.IsFaulted || fine.IsCanceled);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a link")]
    [InlineData("")]
    [InlineData("--help")]
    public void OnlyWebLinksAreOpened(string link)
    {
        var lines = new List<string>();
        using (Log.Listen(l => { lock (lines) lines.Add(l); }))
            Assert.False(new DeviceInfo().OpenLink(link));
        Assert.Contains(lines, l => l.Contains("Refused to open link", StringComparison.Ordinal) && l.Contains(link, StringComparison.Ordinal));
    }

    [Fact]
    public void DeviceFactsComeFromTheMachineUnlessSet()
    {
        Assert.True(new DeviceInfo().TotalMemoryMb > 100);
        var fixedDay = new DateTime(2026, 2, 28, 23, 59, 0);
        var device = new DeviceInfo(() => fixedDay, totalMemoryMb: 3072, packageIdentifier: "org.example.beat");
        Assert.Equal(3072, device.TotalMemoryMb);
        Assert.Equal(fixedDay, device.LocalNow);
        Assert.Equal("org.example.beat", device.PackageIdentifier);
    }

    [Fact]
    public void TheAnalysisCodeUsesNoEngineType()
    {
        var analysis = typeof(AudioProcessing.BeatSelection).Assembly.GetTypes()
            .Where(t => t.Namespace is not null && (t.Namespace.StartsWith("AudioProcessing", StringComparison.Ordinal) ||
                                                    t.Namespace.Contains("Analysis", StringComparison.Ordinal)));
        foreach (var type in analysis)
            foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                                   BindingFlags.Static | BindingFlags.DeclaredOnly))
                Assert.False(UsesEngine(member), $"{type.FullName}.{member.Name} uses an engine type");

        // The source folder too, so nothing sneaks in through a local variable.
        var folder = Path.Combine(RepositoryRoot(), "src", "Rollbeat", "generator", "analysis");
        Assert.True(Directory.Exists(folder), folder);
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
            Assert.DoesNotMatch(new Regex(@"\busing\s+Platform\b|\bPlatform\.|Raylib"), File.ReadAllText(file));
    }

    private static bool UsesEngine(MemberInfo member)
    {
        static bool IsEngine(Type? t) => t?.Namespace == "Platform" || t?.Namespace?.StartsWith("Raylib", StringComparison.Ordinal) == true;
        return member switch
        {
            FieldInfo f => IsEngine(f.FieldType),
            PropertyInfo p => IsEngine(p.PropertyType),
            MethodInfo m => IsEngine(m.ReturnType) || m.GetParameters().Any(p => IsEngine(p.ParameterType)),
            _ => false,
        };
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rollbeat.sln")))
                return dir.FullName;
        throw new DirectoryNotFoundException("Rollbeat.sln not found above the test folder");
    }
}
