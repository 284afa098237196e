#!/usr/bin/perl
# Prints the newest macOS version ("15.0") that the Mach-O files given ask for, from each one's
# minimum-version load command: LC_BUILD_VERSION (its minos) or LC_VERSION_MIN_MACOSX. Reads thin
# 64-bit files and universal ("fat") files, every architecture in them. Exits 1 for a file that is
# neither, or that names no minimum.
use strict;
use warnings;

use constant {
    MH_MAGIC_64 => 0xfeedfacf,
    FAT_MAGIC => 0xcafebabe,
    LC_VERSION_MIN_MACOSX => 0x24,
    LC_BUILD_VERSION => 0x32,
    PLATFORM_MACOS => 1,
};

my $newest = 0;
for my $file (@ARGV) {
    open my $in, '<:raw', $file or die "minimum-macos: cannot read $file: $!\n";
    my $data = do { local $/; <$in> };
    close $in;
    my @slices;
    if (length($data) >= 8 && unpack('N', $data) == FAT_MAGIC) {
        my $count = unpack('N', substr($data, 4, 4));
        for my $i (0 .. $count - 1) {
            my (undef, undef, $offset, $size) = unpack('N4', substr($data, 8 + 20 * $i, 16));
            push @slices, substr($data, $offset, $size);
        }
    } else {
        push @slices, $data;
    }

    for my $slice (@slices) {
        die "minimum-macos: $file is not a 64-bit Mach-O file\n" if length($slice) < 32 || unpack('V', $slice) != MH_MAGIC_64;
        my $commands = unpack('V', substr($slice, 16, 4));
        my ($at, $found) = (32, 0);
        for (1 .. $commands) {
            my ($command, $size) = unpack('V2', substr($slice, $at, 8));
            my $version;
            if ($command == LC_BUILD_VERSION && unpack('V', substr($slice, $at + 8, 4)) == PLATFORM_MACOS) {
                $version = unpack('V', substr($slice, $at + 12, 4));
            } elsif ($command == LC_VERSION_MIN_MACOSX) {
                $version = unpack('V', substr($slice, $at + 8, 4));
            }
            if (defined $version) {
                $found = 1;
                $newest = $version if $version > $newest;
            }
            die "minimum-macos: $file has a load command of no length\n" if $size == 0;
            $at += $size;
        }
        die "minimum-macos: $file names no minimum macOS\n" unless $found;
    }
}

die "minimum-macos: no files\n" unless @ARGV;
# The version is X.Y.Z in nibbles xxxx.yy.zz; the patch is shown only where it is not 0.
my ($major, $minor, $patch) = ($newest >> 16, ($newest >> 8) & 0xff, $newest & 0xff);
print $patch ? "$major.$minor.$patch\n" : "$major.$minor\n";
