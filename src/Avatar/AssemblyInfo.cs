namespace OrvyAvatar;
