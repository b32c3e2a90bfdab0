namespace QuillBaseCore;
