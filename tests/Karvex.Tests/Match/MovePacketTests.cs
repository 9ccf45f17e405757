using System.Numerics;
using System.Text.Json.Nodes;

namespace Karvex.Tests.Match;

public class MovePacketTests
{
    // what the opponent's game reads from a steering packet: the id as sent, the vector, and at release the place
    [Theory]
    [InlineData("ann@example.com", 0.8f, -0.25f, true, 0f, 0f)]
    [InlineData("quote\"back\\slash", -1e-5f, 0f, true, 0f, 0f)]
    [InlineData("bob", 0f, 0f, false, -7.4f, 0.72f)]
    public void ASteeringPacketReadsBackAsItWasMeant(string uid, float x, float y, bool moving, float cx, float cy)
    {
        var text = MultiGamePlayer.MovePacket(uid, new Vector2(x, y), moving, new Vector2(cx, cy));
        var o = JsonNode.Parse(text)!.AsObject();
        Assert.Equal(uid, (string)o["uid"]!);
        Assert.Equal(2, (int)o["type"]!);
        Assert.Equal((x, y, moving), ((float)o["x"]!, (float)o["y"]!, (bool)o["ismove"]!));
        Assert.Equal(!moving, o.ContainsKey("cx") && o.ContainsKey("cy"));
        if (!moving) Assert.Equal((cx, cy), ((float)o["cx"]!, (float)o["cy"]!));
    }
}
