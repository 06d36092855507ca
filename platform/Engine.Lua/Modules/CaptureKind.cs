/*
 * Tells LpegCaptures which rule turns a capture node into Lua values.
 */
namespace Engine.Lua.Modules;

internal enum CaptureKind { Simple, Position, Const, Arg, Group, Table, Subst, Function, Query, String, Number, Backref, Fold, MatchTime }
