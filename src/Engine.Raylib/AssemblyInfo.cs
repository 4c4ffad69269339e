[assembly: Engine.EngineAssembly]

namespace Engine.Raylib;
