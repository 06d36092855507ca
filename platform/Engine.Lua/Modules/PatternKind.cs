/*
 * Lists the kinds a pattern can have.
 */
namespace Engine.Lua.Modules;

/// <summary>
/// Any is 0, so an unset value reads as Any.
/// </summary>
internal enum PatternKind { Any, Str, Set, True, False, Seq, Choice, Not, And, Rep, Grammar, Rule, Capture }
