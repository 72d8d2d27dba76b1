namespace Wheelie.Game;

/// <summary>A rating given: the level's id, the stars given, and the level's mean rating and count with it.</summary>
public sealed record LevelRating(long Id, int Stars, double Rating, int Ratings);
