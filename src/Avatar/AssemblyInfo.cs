// The runtime's classes are named by text across the bridge (component and type names), so the
// engine's type lookup must count this assembly as one of ours.
[assembly: Engine.EngineAssembly]

namespace OrvyAvatar;
