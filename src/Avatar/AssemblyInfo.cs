[assembly: Engine.EngineAssembly]

namespace OrvyAvatar;
