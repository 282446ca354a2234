using System.Net.Sockets;
using KiClash.Desktop;

namespace KiClash.Game.Tests.Desktop;

/// <summary>The probe's connection to a display's socket, against sockets made here: one that listens, one that no longer does, and things that are no socket.</summary>
public class DisplayProbeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // Linux's abstract names: a leading NUL, no file
    public void A_listening_socket_answers_and_a_closed_one_does_not(bool abstractName)
    {
        if (!OperatingSystem.IsLinux() && abstractName) return;
        string dir = Directory.CreateTempSubdirectory("kc-probe").FullName;
        try
        {
            string path = Path.Combine(dir, "X0");
            if (abstractName) path = "\0" + path;
            using (var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            {
                listener.Bind(new UnixDomainSocketEndPoint(path));
                listener.Listen(4);
                Assert.True(DisplayProbe.Answers(path));
            }
            Assert.False(DisplayProbe.Answers(path));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_missing_path_a_plain_file_or_a_name_too_long_does_not_answer()
    {
        string dir = Directory.CreateTempSubdirectory("kc-probe").FullName;
        try
        {
            Assert.False(DisplayProbe.Answers(Path.Combine(dir, "none", "X0")));
            string file = Path.Combine(dir, "X1");
            File.WriteAllText(file, "not a socket");
            Assert.False(DisplayProbe.Answers(file));
            Assert.False(DisplayProbe.Answers(Path.Combine(dir, new string('x', 200))));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
