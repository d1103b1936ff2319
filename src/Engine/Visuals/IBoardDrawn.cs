namespace ElementHeist.Engine.Visuals;

/// <summary>
/// A component the board draws: the world keeps these in a list of their own, so the renderer walks them and not
/// every component. A new kind of drawn component says so here, in its own declaration.
/// </summary>
internal interface IBoardDrawn
{
}
