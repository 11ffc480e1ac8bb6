/*
 * Runs a real fit from photo to worn head, then drives the photo receiver over a loopback
 * connection. The fit goes through the flow's events: markers are placed, createAvatar is invoked,
 * and the result code comes back through avatarCreated. The receiver is followed through the lines
 * it writes, since its work goes on while the test waits. Its folder, output and port are static
 * settings, so the second case replaces them before starting a receiver and puts them back at the
 * end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orvane.App;
using Orvane.Engine;
using Orvane.Fitting;

namespace Orvane.App.Tests.face;

/// <summary>
/// The on-device fitting: a fit asked through the flow's event, of the current photo with the markers' points,
/// reported by its result code and worn as the user's head; and the local photo receiver, which keeps files
/// under their base name only in the result folder.
/// </summary>
public sealed class OnDeviceFittingTests
{
    [Fact]
    public void A_fit_of_the_current_photo_is_reported_and_worn_and_a_refused_one_changes_nothing()
    {
        using var app = new AppHarness();
        app.Step(3);
        var results = new List<int>();
        ManageEvents.instance!.avatarCreated.AddListener(results.Add);
        var photo = SampleFace.Draw();
        GetFile.instance!.UsePhoto(Texture2D.FromRgbaTopDown(photo.Width, photo.Height, photo.Rgba));

        // Result codes pile up in one list, so the wait is for the list to grow beyond its earlier
        // length. That way a second fit cannot be satisfied by the first one's code.
        void Fit(FaceLandmarks points)
        {
            FaceApp.PlaceMarkers(points);
            int before = results.Count;
            ManageEvents.instance!.createAvatar.Invoke();
            Wait.Until(app.Host, () => results.Count > before, "the fit's result");
        }

        Fit(SampleFace.Points);
        // Code 0 stands for a fit that worked.
        Assert.Equal(new[] { 0 }, results);
        Assert.Contains(Log.Lines, l => l.Text == "Avatar created");
        Assert.True(File.Exists(FaceGenApi.FaceMeshResultObjPath) && File.Exists(FaceGenApi.FaceTextureResultPath));
        Assert.StartsWith(app.DataFolder + "/StreamingAssets/animateTestMesh", FaceGenApi.FaceMeshResultObjPath);
        Assert.Equal(11, Connector.inputData.numPoints);
        Assert.True(Connector.outData.detailSize > 0);
        var head = NPCs.customHead;
        Assert.True(NPCs.IsCustomHead);
        // Reading the result file again and comparing vertex counts ties the head being worn to
        // the mesh that was just written.
        Assert.Equal(ObjImporter.ImportFile(FaceGenApi.FaceMeshResultObjPath)!.VertexCount, head!.GetComponent<MeshRenderer>()!.Mesh!.VertexCount);

        var p = SampleFace.Points;
        // Ten points instead of eleven make the fit refuse. The code is still reported, so the
        // flow does not hang, and the head from the first fit stays the same object.
        Fit(new FaceLandmarks(p.X[..10], p.Y[..10]));
        Assert.Equal(new[] { 0, (int)PhotofitResult.PointsInvalid }, results);
        Assert.Contains(Log.Lines, l => l.Text == "An error occur while creating face model (3). Try again!");
        Assert.Same(head, NPCs.customHead);
    }

    [Fact]
    public void The_receiver_keeps_base_names_in_the_result_folder_and_numbers_taken_ones()
    {
        var data = Directory.CreateTempSubdirectory("orvane-receiver").FullName;
        var lines = new StringWriter();
        // These settings are shared by the whole process. They are remembered together here and
        // restored in the finally block, even when a check fails.
        var before = (AppPaths.DataFolder, SocketServer.output, SocketServer.serverPort);
        AppPaths.DataFolder = data;
        SocketServer.output = TextWriter.Synchronized(lines);
        // The port has to be set before the receiver is built, because it is already listening
        // when its constructor returns.
        SocketServer.serverPort = LoopbackPort.Free();
        try
        {
            using var receiver = new SocketServer(); // returns at once: nothing waits for input
            Assert.True(receiver.IsListening);
            Directory.CreateDirectory(FaceGenApi.ResultPath);
            // With both names taken, the next photo.png has to skip (1) and become photo(2).png.
            File.WriteAllText(Path.Combine(FaceGenApi.ResultPath, "photo.png"), "first");
            File.WriteAllText(Path.Combine(FaceGenApi.ResultPath, "photo(1).png"), "second");

            // The announcement joins name and length with a hyphen, as in "a-b.png-12". The name
            // ends at the first hyphen, so that file is stored as plain "a". Folders in an
            // announced name are dropped, which leaves evil.png.
            var cases = new (string Announced, byte[] Content, string Stored)[]
            {
                ("photo.png", SampleFace.DrawPng(), "photo(2).png"),
                ("../../outside/evil.png", "evil"u8.ToArray(), "evil.png"),
                ("a-b.png", "twelve bytes"u8.ToArray(), "a"),
            };
            foreach (var (announced, content, stored) in cases)
            {
                // The count is taken before sending; taken afterwards, it could already include
                // this file's own save and the wait would never end well.
                int saves = Count(lines, "Save successfully!!!");
                Send(announced, content);
                Assert.True(Wait.Holds(() => Count(lines, "Save successfully!!!") > saves, 20), announced + ":\n" + lines);
                var target = Path.Combine(FaceGenApi.ResultPath, stored);
                Assert.Equal(content, File.ReadAllBytes(target));
                Assert.Equal(target, GetFile.photoFullPath);
            }
            // No folder named in an announcement has been created, and the photo.png that was
            // there first keeps its text.
            Assert.False(Directory.Exists(Path.Combine(data, "outside")));
            Assert.Equal("first", File.ReadAllText(Path.Combine(FaceGenApi.ResultPath, "photo.png")));

            // An announcement beyond the limit ends that connection; nothing is written.
            int failures = Count(lines, "System exception...");
            // One byte over the limit is announced and no content follows, because Send stops
            // after the announcement when a length is given.
            Send("huge.png", [], length: SocketServer.maxFileLength + 1);
            Assert.True(Wait.Holds(() => Count(lines, "System exception...") > failures, 20), lines.ToString());
            Assert.False(File.Exists(Path.Combine(FaceGenApi.ResultPath, "huge.png")));
        }
        finally
        {
            (AppPaths.DataFolder, SocketServer.output, SocketServer.serverPort) = before;
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }

        // The announcement, then (once it was read) the content in two sends.
        void Send(string name, byte[] content, long? length = null)
        {
            using var client = new TcpClient();
            // Small writes go out at once instead of being held back to be joined with later ones.
            client.NoDelay = true;
            client.Connect(IPAddress.Loopback, SocketServer.serverPort);
            var stream = client.GetStream();
            var greeting = new byte[64];
            // The receiver speaks first, and its greeting is read before anything is sent.
            Assert.Equal("Server connection is successful", Encoding.UTF8.GetString(greeting, 0, stream.Read(greeting)));
            int announced = Count(lines, "The received file length is:");
            // A leading byte of 2 marks an announcement, and a leading 1 below marks the start of
            // the content.
            stream.Write([2, .. Encoding.UTF8.GetBytes(name + "-" + (length ?? content.Length))]);
            // Content sent too early could arrive in the same read as the announcement, so this
            // waits until the length was logged. A logged exception ends the wait as well, since a
            // refused announcement may never log its length.
            Assert.True(Wait.Holds(() => Count(lines, "The received file length is:") > announced || Count(lines, "System exception...") > 0, 20), lines.ToString());
            if (length is not null) return;
            int half = content.Length / 2;
            stream.Write([1, .. content[..half]]);
            // The second half has no leading byte, so the receiver must go on collecting until the
            // announced length is reached.
            stream.Write(content[half..]);
        }
    }

    static int Count(StringWriter lines, string text)
    {
        // One snapshot is searched throughout, so lines added meanwhile cannot shift the
        // positions. Searching again from one past the last hit moves on by a single character.
        var all = lines.ToString();
        int n = 0;
        for (int at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
