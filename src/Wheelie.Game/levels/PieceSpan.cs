namespace Wheelie.Game;

/// <summary>Where one piece of a level went: the track's end (height, z) before and after it, the profile points it
/// added ([<paramref name="FirstPoint"/>, <paramref name="EndPoint"/>)), and for a placed piece the z it stands at.</summary>
public sealed record PieceSpan(int Piece, string Kind, double StartY, double StartZ, double EndY, double EndZ, int FirstPoint, int EndPoint, double PlacedZ)
{
    public bool IsGround => EndPoint > FirstPoint || EndZ != StartZ;
}
