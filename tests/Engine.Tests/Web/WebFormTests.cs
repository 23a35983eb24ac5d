using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

public class WebFormTests
{
    [Fact]
    public void Fields_only_encode_as_an_escaped_url_form_in_their_order()
    {
        var form = new WebForm();
        form.AddField("b", "2 & 3");
        form.AddField("a=", "é");
        Assert.Equal("application/x-www-form-urlencoded", form.ContentType);
        Assert.Equal("b=2%20%26%203&a%3D=%C3%A9", Encoding.ASCII.GetString(form.Encode()));
    }

    [Fact]
    public void A_file_part_makes_a_multipart_body_whose_names_cannot_break_their_headers()
    {
        var form = new WebForm();
        form.AddField("k", "v");
        form.AddBinaryData("f\"\r\nX-Evil: 1", [1, 2], "a\".bin", "image/png");
        form.AddBinaryData("g", [3]);
        string b = form.Boundary;
        Assert.Equal("multipart/form-data; boundary=" + b, form.ContentType);
        string expected =
            $"--{b}\r\nContent-Disposition: form-data; name=\"k\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\nv\r\n" +
            $"--{b}\r\nContent-Disposition: form-data; name=\"f%22%0D%0AX-Evil: 1\"; filename=\"a%22.bin\"\r\nContent-Type: image/png\r\n\r\n\u0001\u0002\r\n" +
            $"--{b}\r\nContent-Disposition: form-data; name=\"g\"; filename=\"file.dat\"\r\nContent-Type: application/octet-stream\r\n\r\n\u0003\r\n" +
            $"--{b}--\r\n";
        Assert.Equal(expected, Encoding.UTF8.GetString(form.Encode()));
        Assert.NotEqual(b, new WebForm().Boundary);
    }

    [Fact]
    public void A_request_to_a_closed_port_finishes_with_an_error_and_no_status()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using WebRequest request = WebRequest.Get($"http://127.0.0.1:{port}/x");
        WebRequestAsyncOperation op = request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => op.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal((0L, 1f), (request.ResponseCode, op.Progress));
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal("", request.Text);
    }
}
